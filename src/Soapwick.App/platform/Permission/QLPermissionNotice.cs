/*
 * Decides in Awake whether the notice is needed and, if so, builds it from the app settings. The
 * required and optional settings become two bit masks, and SettingPermission turns each mask into
 * a column of pictures, using the bit number as the index into lstPermissionImage. The arguments
 * of Mask and that list must therefore stay in the same order. OnClickConfirm is the way out: it
 * restarts the clock and stores the flag that skips the notice on later starts.
 */
using System.Numerics;
using Quillon.Dev;
using Quillon.Util.EngineEditor;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>
/// The full-screen notice of the app's required and optional permissions, shown once to Korean users before the
/// main menu. The game clock stands still while it is shown; confirming moves on to the main menu.
/// </summary>
public class QLPermissionNotice : Component
{
    public const string ImagesPath = "PermissionNotice\\Images\\";
    const float ListBaseHeight = 30f;
    const float RowHeight = 221f;

    public int nRequire;
    public int nOptional;
    public int nPermissionCount;
    public List<string> lstPermissionImage = new();

    // Links set in the template.
    public RectTransform? contents;
    public RectTransform? requiredList;
    public RectTransform? optionalList;
    public SceneObject? noticeImage;
    public Text? noticeText;
    public Button? button;

    protected override void Awake()
    {
        // Reusing the confirm path means a later start goes straight to the main menu, and Awake
        // ends before it changes the clock or builds anything.
        if (StoredSettings.GetInt("permissionNotice") != 0)
        {
            OnClickConfirm();
            return;
        }

        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null) scaler.MatchWidthOrHeight = Screen.Height < Screen.Width ? 1.0f : 0.38f;
        button?.OnClick.AddListener(OnClickConfirm);

        var settings = QLSettingAppInfomation.Instance;
        nRequire = Mask(settings.RequireInternet, settings.RequireNetworkState, settings.RequireCamera, settings.RequireRecord, settings.RequireWriteExternal);
        nOptional = Mask(settings.OptionalInternet, settings.OptionalNetworkState, settings.OptionalCamera, settings.OptionalRecord, settings.OptionalWriteExternal);

        // This exit comes before the clock is stopped and stores no flag, so the settings are
        // looked at again on the next start.
        if (nRequire == 0 && nOptional == 0)
        {
            // Nothing to explain: go on to the main menu rather than leave the child on the title.
            SceneObject.Destroy(SceneObject);
            SceneController.Instance.LoadingScene("MainScene");
            return;
        }

        if (nOptional == 0)
            foreach (var name in new[] { "Optional_title", "Optional_desc", "Optional_offset" })
                FindInNotice(name)?.SetActive(false);

        lstPermissionImage = ["qlpermission_internet", "qlpermission_network_state", "qlpermission_camera", "qlpermission_record", "qlpermission_write_external"];

        Time.TimeScale = 0f;

        SettingPermission(requiredList, nRequire);
        // Reset between the two lists, so after Awake the count covers the optional pictures only.
        nPermissionCount = 0;
        SettingPermission(optionalList, nOptional);

        noticeImage?.SetActive(true);
        noticeText?.SceneObject.SetActive(false);

        var eventSystem = SceneObject.FindIncludingInactive("PermissionEventSystem")?.GetComponent<EventSystem>();
        // Half a centimetre in pixels: 254 dpi gives 254 * 0.5 / 2.54 = 50.
        if (eventSystem != null) eventSystem.PixelDragThreshold = (int)(Screen.Dpi * 0.5f / 2.54f);
    }

    /// <summary>
    /// Argument i sets bit i: (true, false, true, false, false) gives 1 + 4 = 5.
    /// </summary>
    static int Mask(params bool[] bits)
    {
        int mask = 0;
        for (int i = 0; i < bits.Length; i++)
            if (bits[i]) mask |= 1 << i;
        return mask;
    }

    SceneObject? FindInNotice(string name) => SceneObject.SelfAndDescendants().FirstOrDefault(o => o.Name == name);

    /// <summary>One picture per set bit under <paramref name="root"/>, in bit order; the list and the content grow to fit.</summary>
    public void SettingPermission(RectTransform? root, int mask)
    {
        if (root == null) return;
        // The list height is set anew, so mask 5 gives 30 + 2 * 221 = 472.
        float height = ListBaseHeight;
        for (int i = 0; i < lstPermissionImage.Count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var row = new SceneObject(lstPermissionImage[i], rectTransform: true);
            row.SetParent(root.SceneObject, worldPositionStays: false);
            var image = row.AddComponent<Image>();
            image.Sprite = QLResourceLoader.Load<Sprite>(ImagesPath + lstPermissionImage[i]);
            image.SetNativeSize();
            row.Transform.LocalScale = Vector3.One;
            nPermissionCount++;
            height += RowHeight;
        }
        root.SizeDelta = new Vector2(root.SizeDelta.X, height);
        // The content height is added to, not set, so both lists count; a second call for the same
        // list would add its height again.
        if (contents != null) contents.SizeDelta += new Vector2(0, height);
    }

    public void OnClickConfirm()
    {
        Time.TimeScale = 1f;
        StoredSettings.SetInt("permissionNotice", 1);
        StoredSettings.Save();
        SceneController.Instance.LoadingScene("MainScene");
        SceneObject.Destroy(SceneObject);
    }
}
