using System.Collections;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The sticker activity on the tray object: shuffles the stickers, lets the tray's layout place them once, invites
/// the child by wiggling waiting stickers one after another, and hands over to the host when all are placed.
/// </summary>
public class StickerManager : BaseFramework
{
    public List<Sticker> stickers = new();
    public bool isGameEnded;

    static readonly Random shuffle = new();

    protected override void Start()
    {
        if (SceneObject.Parent?.GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = Camera.Main;
        StartTask(OnStart());
    }

    public IEnumerator OnStart()
    {
        QLSoundManager.Instance.PlayBGM(ListDataManager.GetResourceContentsPath(ResourceTypes.SOUND) + "bgm");

        int count = SceneObject.ChildCount;
        for (int i = 0; i < count; i++) SceneObject.GetChild(i).SiblingIndex = shuffle.Next(count);

        foreach (var child in SceneObject.Children.ToArray())
        {
            if (child.GetComponent<Sticker>() is not { } sticker) continue;
            stickers.Add(sticker);
            StartTask(sticker.Init());
        }

        // The layout places the shuffled stickers once; after that they move freely.
        yield return null;
        if (GetComponent<LayoutGroup>() is { } layout) layout.Enabled = false;

        yield return OnUpdate();
    }

    public IEnumerator OnUpdate()
    {
        while (!isGameEnded)
        {
            for (int i = 0; i < stickers.Count; i++)
            {
                var sticker = stickers[i];
                if (isGameEnded) break;
                if (!sticker || sticker.state != StickerState.wait) continue;
                StartTask(sticker.WaitAnim());
                yield return Wait.Seconds(1f);
            }
            yield return null;
        }
        yield return OnGameEnd();
    }

    public IEnumerator OnGameEnd()
    {
        QLSoundManager.Instance.PlaySound(ListDataManager.GetResourceCommonBasePath(ResourceTypes.SOUND) + "prize", 1f);
        yield return Wait.Seconds(0.5f);
        if (activityLoader != null) activityLoader.ShowEnding();
        else Log.Error("[Error] StickerManager: no activity host to show the ending");
    }

    public void CheckGameEnded()
    {
        if (stickers.All(s => s.state == StickerState.solved)) isGameEnded = true;
    }
}
