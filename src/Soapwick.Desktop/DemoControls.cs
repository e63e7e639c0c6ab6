/*
 * Hooks the demo scene's controls, found by object name, up to log lines, dialogs and toasts, then
 * supplies generated pictures. Start does this in one pass: Wire looks up each control and
 * attaches its listener, while Bubble and Checker compute RGBA bytes and upload them as textures.
 * The names passed to Wire must match objects in the scene, or that control stays unwired.
 */
using Soapwick.Engine;

namespace Soapwick.Desktop;

/// <summary>The demo scene's behaviour: every control reports what it did to the log (window tests read it there),
/// and pictures are drawn here so the demo needs no art files.</summary>
public sealed class DemoControls : Component
{
    protected override void Start()
    {
        Wire<Button>("DemoButton", b => b.OnClick.AddListener(() => Log.Info("Demo: DemoButton clicked")));
        Wire<Button>("AlertButton", b => b.OnClick.AddListener(() =>
            NativeDialogs.ShowAlert("Wash your hands?", "Soap, water and twenty seconds.\nReady?", ["Yes", "Later"],
                i => Log.Info($"Demo: dialog answered {i}"))));
        Wire<Button>("ToastButton", b => b.OnClick.AddListener(() => NativeDialogs.ShowToast("Bubbles!", longDuration: false)));
        Wire<Toggle>("Toggle", t => t.OnValueChanged.AddListener(on => Log.Info($"Demo: toggle {on}")));
        Wire<Slider>("Slider", s => s.OnValueChanged.AddListener(v => Log.Info($"Demo: slider {v:0.00}")));
        Wire<Dropdown>("Dropdown", d => d.OnValueChanged.AddListener(i => Log.Info($"Demo: dropdown {i} {d.Options[i].Text}")));
        Wire<EventTrigger>("Trigger", t =>
        {
            // One listener per enum value; each lambda captures its own type, so the line names
            // the event that fired.
            foreach (var type in Enum.GetValues<EventTriggerType>())
                t.AddListener(type, e => Log.Info($"Demo: trigger {type} at {e.Position.X:0},{e.Position.Y:0}"));
        });
        var bubble = Bubble();
        // Renderers with a null Sprite share this one bubble; a sprite the scene already set
        // stays.
        foreach (var r in SceneObject.FindObjectsOfType<SpriteRenderer>())
            r.Sprite ??= bubble;
        if (SceneObject.Find("Photo")?.GetComponent<RawImage>() is { } photo) photo.Texture = Checker();
    }

    /// <summary>
    /// A missing object or component is logged and skipped, so the controls after it still get
    /// wired.
    /// </summary>
    static void Wire<T>(string name, Action<T> wire) where T : class
    {
        if (SceneObject.Find(name)?.GetComponent<T>() is { } c) wire(c);
        else Log.Error($"[Error] demo: no {typeof(T).Name} \"{name}\"");
    }

    /// <summary>A 128-pixel soap bubble: a translucent disc with a bright rim and a highlight.</summary>
    static Sprite Bubble()
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres map to -1..1: x = 0 gives about -0.992 and x = 127 about 0.992, so
                // the disc of radius 1 reaches the picture's edges.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1, d = MathF.Sqrt(dx * dx + dy * dy);
                // Highlight strength: 1 at (-0.4, -0.4), falling linearly to 0 at a distance of
                // 0.25.
                float hl = MathF.Max(0, 1 - MathF.Sqrt((dx + 0.4f) * (dx + 0.4f) + (dy + 0.4f) * (dy + 0.4f)) / 0.25f);
                // The sixth power keeps the inside faint and the rim solid: without highlight,
                // alpha is 0.25 at d = 0, about 0.26 at 0.5 and 1 at 1.
                float a = d > 1 ? 0 : 0.25f + 0.75f * MathF.Pow(d, 6) + hl;
                int i = (y * n + x) * 4;
                px[i] = (byte)(170 + 85 * hl); px[i + 1] = (byte)(220 + 35 * hl); px[i + 2] = 255;
                // Near the highlight's centre a reaches about 1.27, more than a byte can hold once
                // scaled, hence the clamp.
                px[i + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
            }
        var t = new Texture2D(n, n) { Name = "bubble" };
        t.SetPixels(px);
        return Sprite.Whole(t);
    }

    static Texture2D Checker()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Integer division makes 8-pixel squares: pixel (8, 0) sums to 1, odd, so it takes
                // the second colour.
                bool on = ((x / 8) + (y / 8)) % 2 == 0;
                int i = (y * n + x) * 4;
                px[i] = (byte)(on ? 255 : 120); px[i + 1] = (byte)(on ? 210 : 90); px[i + 2] = (byte)(on ? 90 : 160); px[i + 3] = 255;
            }
        var t = new Texture2D(n, n) { Name = "checker" };
        t.SetPixels(px);
        return t;
    }
}
