using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Quillon.Dev;
using Soapwick.Engine;

namespace Quillon.Util.MoreApps;

/// <summary>A button, in any scene, that shows a random sibling-app icon and opens the more-apps page.</summary>
public class MoreAppsButtonManager : Component
{
    public string sceneName = "MoreAppsScene";
    public Image? iconImage;
    public Button? iconButton;
    /// <summary>Icons whose pictures are on disk; built once per run.</summary>
    public static List<QLIconData>? useableList;
    public MoreAppsDataManager? dataManager;
    public SystemLanguage customLanguageSetting = SystemLanguage.Korean;

    public const string clickSound = "MoreApps/Sounds/Click";
    static readonly Random random = new();

    protected override void Awake()
    {
        iconButton?.OnClick.AddListener(() => OnButtonClick(Scenes.ActiveSceneName));
        dataManager = MoreAppsDataManager.Instance;
        // The catalogue is loaded here when no other screen has loaded it yet, so the icon shows on the first visit.
        if (iconImage != null) StartTask(SetIconImage());
    }

    public IEnumerator SetIconImage()
    {
        if (useableList == null) yield return GetIconList();
        if (useableList is { Count: > 0 } && iconImage != null)
        {
            var icon = useableList[random.Next(useableList.Count)];
            if (GetLocalFilePath(MoreAppsDataManager.localFolderPath, icon.url ?? "") is { } path && LoadImage(path) is { } sprite)
                iconImage.Sprite = sprite;
        }
        if (iconButton != null) iconButton.Interactable = true;
    }

    public IEnumerator GetIconList()
    {
        var manager = dataManager ?? MoreAppsDataManager.Instance;
        if (manager.m_booklist == null) yield return manager.SetData(SystemLanguage.Unknown);
        var list = new List<QLIconData>();
        foreach (var icon in manager.m_iconData.Values)
        {
            bool ok = false;
            yield return MoreAppsDataManager.CheckAndUpdateFile(icon, MoreAppsDataManager.localFolderPath, r => ok = r);
            if (ok) list.Add(icon);
        }
        useableList = list;
    }

    /// <summary>
    /// Where a picture is kept: the more-apps folder and the last part of its address, after a short digest of the
    /// whole address so two addresses with the same last part keep two files. Null for a last part that could leave
    /// the folder or name none ("", ".", "..", a separator or a control character).
    /// </summary>
    public static string? GetLocalFilePath(string localFolderPath, string url)
    {
        var path = url;
        int cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0) path = path[..cut];
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (name is "" or "." or ".." || name.Contains('\\') || name.Any(char.IsControl) || name.Length > 120) return null;
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..12];
        return Path.Combine(localFolderPath, digest + "-" + name);
    }

    /// <summary>A sprite of the whole picture file, pivot at its corner, 100 pixels per unit; null when unreadable.</summary>
    public static Sprite? LoadImage(string localPath)
    {
        try
        {
            var texture = Texture2D.FromEncoded(File.ReadAllBytes(localPath), Path.GetFileNameWithoutExtension(localPath));
            if (texture == null)
            {
                Log.Error("[Error] " + localPath + " is not a PNG or JPEG picture");
                return null;
            }
            return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), System.Numerics.Vector2.Zero, Sprite.DefaultPixelsPerUnit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Error] " + localPath + ": " + e.Message);
            return null;
        }
    }

    public void OnButtonClick(string currentSceneName)
    {
        if (!MoreAppsDataManager.EnableInternet()) return;
        QLSoundManager.Instance.PlaySound(clickSound, 1f);
        MoreAppsDataManager.preScenePath = currentSceneName;
        SceneController.Instance.LoadingScene(sceneName);
    }

    [ProcessStateReset]
    internal static void Reset() => useableList = null;
}
