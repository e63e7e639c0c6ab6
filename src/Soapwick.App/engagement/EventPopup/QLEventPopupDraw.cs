using System.Collections;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Soapwick.Engine;

namespace Quillon.Util.EventPopup;

/// <summary>Builds an event popup from its "dialog" object: a native two-button alert, or a picture over a dimmed
/// screen with an OK and a close area placed in picture pixels.</summary>
public class QLEventPopupDraw
{
    public delegate void OnClickEventPopup(bool isOK);

    /// <summary>
    /// Canvas units, matched by height in landscape and by width otherwise. One picture pixel is
    /// one unit, so in landscape a picture 384 pixels high covers half the screen height.
    /// </summary>
    public const float referenceWidth = 1663f;
    public const float referenceHeight = 768f;
    const float DestroyDelay = 0.5f;

    public JObject joEventPopupDialogType;
    /// <summary>
    /// Null until CreateImage has built the canvas and again after Close; an alert leaves it null
    /// throughout.
    /// </summary>
    public SceneObject? eventPopupObj;
    /// <summary>
    /// Listeners run in the order they were added, and QLEventPopupModule depends on that: its
    /// default handler reads the shown entry from the list before SaveHistory removes it.
    /// </summary>
    public OnClickEventPopup? onClickPopup;

    /// <summary>Runs the picture download; the scene's own component, so a download ends with its scene.</summary>
    public Component? taskOwner;

    public QLEventPopupDraw(JObject dialogType) => joEventPopupDialogType = dialogType;

    // The popup being shown (or its picture being fetched) in this run, so other dialogs can wait for it.
    static QLEventPopupDraw? showing;
    bool open;

    /// <summary>True from the moment an event popup is asked for until it is answered, fails or is gone with its
    /// scene: a dialog of the app's own waits for it rather than opening over it.</summary>
    public static bool IsShowing => showing is { open: true } d && (d.eventPopupObj == null || !d.eventPopupObj.IsDestroyed);

    [ProcessStateReset]
    internal static void Reset() => showing = null;

    public void DrawPopup()
    {
        switch (joEventPopupDialogType["type"]?.ToString())
        {
            case "alert": Opened(); CreateAlertEventPopup(); break;
            case "image": Opened(); CreateImageEventPopup(); break;
        }
    }

    void Opened()
    {
        open = true;
        showing = this;
    }

    public void CreateAlertEventPopup()
    {
        var title = Capped("title", joEventPopupDialogType["title"]?.ToString(), NativeDialogs.MaxTitleChars, 1);
        // The server writes a line break as the two characters backslash and n.
        var msg = Capped("message", joEventPopupDialogType["message"]?.ToString().Replace("\\n", "\n"),
            NativeDialogs.MaxMessageChars, NativeDialogs.MaxMessageLines);
        var okText = joEventPopupDialogType["ok_btn"]?.ToString();
        var closeText = joEventPopupDialogType["close_btn"]?.ToString();
        if (string.IsNullOrEmpty(closeText)) closeText = null;
        QLNativePopupController.ShowPopupCustom(title, msg, okText, closeText, OnOKBtn, OnCloseBtn);
    }

    // A served text of any length is cut to what a dialog shows, here where it is read.
    static string? Capped(string what, string? text, int maxChars, int maxLines)
    {
        if (text == null || NativeDialogs.Cap(text, maxChars, maxLines) is not { } cut) return text;
        Log.Error($"[Error] event popup {what} of {text.Length} characters cut to {cut.Length}");
        return cut;
    }

    public void CreateImageEventPopup()
    {
        var url = joEventPopupDialogType["image"]!["url"]!.ToString();
        var jtOKRect = joEventPopupDialogType["ok_rect"] ?? throw new InvalidDataException("an image popup without \"ok_rect\"");
        var jtCloseRect = joEventPopupDialogType["close_rect"] ?? throw new InvalidDataException("an image popup without \"close_rect\"");
        // Read now, so a bad rectangle fails before anything is downloaded.
        ReadRect(jtOKRect);
        ReadRect(jtCloseRect);
        (taskOwner ?? QLApplication.Instance).StartTask(CorDownload(url, jtOKRect, jtCloseRect));
    }

    IEnumerator CorDownload(string url, JToken jtOKRect, JToken jtCloseRect)
    {
        using var www = WebRequest.GetImage(url, timeoutSeconds: 30);
        yield return www;
        if (www.Error != null || www.Image == null)
        {
            // Nothing is shown and, as nothing was clicked, no history is written.
            Log.Error("[Error] event popup picture " + url + ": " + (www.Error ?? "no picture"));
            open = false;
            yield break;
        }
        var texture = Texture2D.FromEncoded(www.Image.Bytes, Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath));
        if (texture == null)
        {
            Log.Error("[Error] event popup picture " + url + " is not a PNG or JPEG picture");
            open = false;
            yield break;
        }
        CreateImage(texture, jtOKRect, jtCloseRect);
    }

    static (float X, float Y, float W, float H) ReadRect(JToken rect)
    {
        // The order is x, y, width, height. A plain number or text has no child tokens, so it
        // gives zero values and fails the length check.
        var values = rect.Select(v => v.Value<int>()).ToArray();
        if (values.Length != 4) throw new InvalidDataException("a tap area needs four numbers, not " + values.Length);
        return (values[0], values[1], values[2], values[3]);
    }

    public void CreateImage(Texture2D texture, JToken jtOKRect, JToken jtCloseRect)
    {
        var canvasObj = new SceneObject("PopupCanvas", rectTransform: true);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 999;
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        scaler.MatchWidthOrHeight = Screen.Width > Screen.Height ? 1f : 0f;
        canvasObj.AddComponent<GraphicRaycaster>();
        eventPopupObj = canvasObj;

        var events = new SceneObject("EventSystem");
        // Parented to the canvas so that it is destroyed together with the popup.
        events.SetParent(canvasObj, false);
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();

        var fade = Child("fade", canvasObj);
        // Anchors on opposite corners with no extra size stretch the dimming over the whole canvas
        // at any resolution.
        fade.AnchorMin = Vector2.Zero;
        fade.AnchorMax = Vector2.One;
        fade.SizeDelta = Vector2.Zero;
        fade.AnchoredPosition = Vector2.Zero;
        fade.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.4f);

        var popup = Child("popup", canvasObj);
        // One unit per pixel lets the tap areas use the server's picture coordinates without
        // scaling.
        popup.SizeDelta = new Vector2(texture.Width, texture.Height);
        popup.AnchoredPosition = Vector2.Zero;
        popup.SceneObject.AddComponent<Image>().Sprite =
            new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, Sprite.DefaultPixelsPerUnit);

        TapArea("ok", popup.SceneObject, ReadRect(jtOKRect), OnOKBtn);
        TapArea("close", popup.SceneObject, ReadRect(jtCloseRect), OnCloseBtn);
    }

    static RectTransform Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, rectTransform: true);
        obj.SetParent(parent, false);
        return (RectTransform)obj.Transform;
    }

    static void TapArea(string name, SceneObject popup, (float X, float Y, float W, float H) rect, Action onClick)
    {
        var area = Child(name, popup);
        // Anchor and pivot sit at the picture's top left corner, where the server's coordinates
        // start. They count y downwards but the canvas counts it upwards, hence the minus below:
        // [100, 600, 200, 80] is placed at (100, -600) and reaches 680 pixels down.
        area.AnchorMin = area.AnchorMax = area.Pivot = new Vector2(0f, 1f);
        area.SizeDelta = new Vector2(rect.W, rect.H);
        area.AnchoredPosition = new Vector2(rect.X, -rect.Y);
        // Invisible, but the button needs a graphic for the raycaster to hit.
        area.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        area.SceneObject.AddComponent<Button>().OnClick.AddListener(onClick);
    }

    public void OnOKBtn() => Close(true);

    public void OnCloseBtn() => Close(false);

    void Close(bool isOK)
    {
        open = false;
        if (eventPopupObj != null && !eventPopupObj.IsDestroyed)
        {
            eventPopupObj.SetActive(false);
            SceneObject.Destroy(eventPopupObj, DestroyDelay);
        }
        eventPopupObj = null;
        if (onClickPopup == null) return;
        // Each listener on its own: an action that fails must not keep the history from being written.
        foreach (OnClickEventPopup listener in onClickPopup.GetInvocationList())
        {
            try
            {
                listener(isOK);
            }
            catch (Exception e)
            {
                Log.Exception(e, "event popup click");
            }
        }
    }
}
