using System.Numerics;

namespace Soapwick.Engine;

/// <summary>Where the native dialogs and toasts show (screen pixels, origin bottom-left), what they draw, and the
/// taps on their buttons. While a dialog is open the frame's touches, mouse buttons and keys are taken from
/// everything else, so nothing under it takes input.</summary>
public static class DialogOverlay
{
    public sealed record DialogLayout(Rect Panel, Rect Title, Rect Message, Rect[] Buttons, float Unit);

    static readonly Color Dim = new(0, 0, 0, 0.45f);
    static readonly Color Panel = new(1, 1, 1);
    static readonly Color TitleColor = new(0.13f, 0.13f, 0.13f);
    static readonly Color MessageColor = new(0.3f, 0.3f, 0.3f);
    static readonly Color ButtonColor = new(0.0f, 0.52f, 0.55f);
    static readonly Color Divider = new(0.85f, 0.85f, 0.85f);
    static readonly Color ToastBack = new(0.2f, 0.2f, 0.2f, 0.88f);

    /// <summary>
    /// Button that finger 0 went down on. The dialog id is kept with the index so that a release
    /// after another dialog has come on top presses nothing.
    /// </summary>
    static (int Id, int Index)? pressed;
    /// <summary>The button the keyboard focused on the top dialog (Tab or arrows), pressed by Enter or Space.</summary>
    static (int Id, int Index)? keyFocus;

    [ProcessStateReset]
    static void Reset() => pressed = keyFocus = null;

    /// <summary>Lines of a title shown at most; the rest is clipped.</summary>
    public const int TitleLines = 2;

    // A dialog's layout for the window size it was made for: measuring its text every frame, twice, is not free.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AlertDialog, Tuple<int, int, DialogLayout>> layouts = new();

    public static DialogLayout Layout(AlertDialog d, int width, int height)
    {
        if (layouts.TryGetValue(d, out var kept) && kept.Item1 == width && kept.Item2 == height) return kept.Item3;
        var made = MakeLayout(d, width, height);
        layouts.AddOrUpdate(d, Tuple.Create(width, height, made));
        return made;
    }

    // The title wraps onto at most two lines and the message takes what the window has left; both are clipped to
    // their boxes, so no text runs out of the panel and the panel never out of the window.
    static DialogLayout MakeLayout(AlertDialog d, int width, int height)
    {
        float u = Math.Max(0.5f, Math.Min(width / 1280f, height / 720f) * 1.2f);
        float panelW = Math.Min(560 * u, width * 0.9f);
        float pad = 24 * u;
        float titleLine = 30 * u * 1.3f;
        float titleH = string.IsNullOrEmpty(d.Title) ? 0
            : Math.Clamp(TextMeasure.Current.Measure(d.Title, 30 * u, true, panelW - 2 * pad).Y, titleLine, TitleLines * titleLine);
        float buttonsH = 64 * u;
        float around = pad + titleH + (titleH > 0 ? 12 * u : 0) + pad + buttonsH;
        float room = Math.Max(0, height * 0.92f - around);
        float msgH = Math.Min(TextMeasure.Current.Measure(d.Message, 22 * u, false, panelW - 2 * pad).Y, room);
        float panelH = around + msgH;
        var panel = new Rect((width - panelW) / 2, (height - panelH) / 2, panelW, panelH);
        var title = new Rect(panel.X + pad, panel.YMax - pad - titleH, panelW - 2 * pad, titleH);
        var message = new Rect(panel.X + pad, title.Y - (titleH > 0 ? 12 * u : 0) - msgH, panelW - 2 * pad, msgH);
        int n = d.Buttons.Count;
        var buttons = new Rect[n];
        for (int i = 0; i < n; i++)
            buttons[i] = new Rect(panel.X + panelW * i / n, panel.Y, panelW / n, buttonsH);
        return new DialogLayout(panel, title, message, buttons, u);
    }

    /// <summary>The centre of a dialog's button on the screen, or null when the dialog is not open.</summary>
    public static Vector2? ButtonCenter(int id, int index)
    {
        var rt = EngineRuntime.Current;
        var d = NativeDialogs.Open.FirstOrDefault(x => x.Id == id);
        if (rt == null || d == null || index < 0 || index >= d.Buttons.Count) return null;
        return Layout(d, rt.Screen.Width, rt.Screen.Height).Buttons[index].Center;
    }

    internal static void HandleInput(EngineRuntime runtime)
    {
        var frame = runtime.InputFrame;
        var open = NativeDialogs.IsModalOpen ? NativeDialogs.Open : [];
        // With no dialog open the frame is left untouched for other readers.
        if (open.Count == 0) { pressed = keyFocus = null; return; }
        var top = open[^1];
        var layout = Layout(top, runtime.Screen.Width, runtime.Screen.Height);
        int n = top.Buttons.Count;
        if (keyFocus is (int fid, _) && fid != top.Id) keyFocus = null;
        // Adding n before the second remainder keeps the index positive: with 3 buttons, stepping
        // back from 0 gives (-1 + 3) % 3 = 2. Without focus, a forward step starts at the first
        // button and a backward one at the last.
        if (KeyboardFocus.NavigationStep(frame) is var step and not 0 && n > 0)
            keyFocus = (top.Id, keyFocus is (_, int at) ? ((at + step) % n + n) % n : step > 0 ? 0 : n - 1);
        else if (KeyboardFocus.PressKey(frame) && n > 0)
        {
            // The first Enter or Space only focuses button 0; a second one presses it.
            if (keyFocus is (_, int index)) { keyFocus = null; NativeDialogs.PressIndex(top.Id, index); }
            else keyFocus = (top.Id, 0);
        }
        foreach (var t in frame.Touches)
        {
            keyFocus = null;
            if (t.FingerId != 0) continue;
            int hit = Array.FindIndex(layout.Buttons, b => b.Contains(t.Position));
            if (t.Phase == TouchPhase.Began) pressed = hit >= 0 ? (top.Id, hit) : null;
            else if (t.Phase == TouchPhase.Ended)
            {
                // A press counts only when it ends on the button where it began. PressIndex closes
                // the dialog at once but queues its callback.
                if (pressed is (int id, int index) && id == top.Id && index == hit) NativeDialogs.PressIndex(id, index);
                pressed = null;
            }
            else if (t.Phase == TouchPhase.Canceled) pressed = null;
        }
        // Modal: what the user did this frame belongs to the dialog.
        frame.Touches.Clear();
        // Clearing is needed even when the press just closed the last dialog: IsModalOpen is then
        // already false and would no longer stop later readers from using the same tap.
        Array.Clear(frame.MousePressed);
        Array.Clear(frame.MouseReleased);
        Array.Clear(frame.MouseHeld);
        frame.KeysPressed.Clear();
        frame.KeysReleased.Clear();
        frame.KeysHeld.Clear();
        frame.ScrollDelta = 0;
    }

    internal static void Emit(DrawList list)
    {
        int w = list.Width, h = list.Height;
        // Most frames have no dialog: skip the copy of the open list then.
        var open = NativeDialogs.IsModalOpen ? NativeDialogs.Open : [];
        foreach (var d in open)
        {
            var l = Layout(d, w, h);
            float u = l.Unit;
            list.Items.Add(Flat(new Rect(0, 0, w, h), Dim));
            list.Items.Add(Flat(l.Panel, Panel));
            if (l.Title.Height > 0) list.Items.Add(Label(d.Title, l.Title, 30 * u, true, TextAnchor.UpperLeft, TitleColor, wrap: true, clip: l.Title));
            list.Items.Add(Label(d.Message, l.Message, 22 * u, false, TextAnchor.UpperLeft, MessageColor, wrap: true, clip: l.Message));
            list.Items.Add(Flat(new Rect(l.Panel.X, l.Buttons[0].YMax, l.Panel.Width, Math.Max(1, u)), Divider));
            for (int i = 0; i < l.Buttons.Length; i++)
            {
                var b = l.Buttons[i];
                if (pressed is (int id, int index) && id == d.Id && index == i) list.Items.Add(Flat(b, new Color(0.9f, 0.9f, 0.9f)));
                if (i > 0) list.Items.Add(Flat(new Rect(b.X, b.Y, Math.Max(1, u), b.Height), Divider));
                list.Items.Add(Label(d.Buttons[i], b, 24 * u, true, TextAnchor.MiddleCenter, ButtonColor, wrap: false));
                if (keyFocus is (int fid, int fi) && fid == d.Id && fi == i) KeyboardFocus.EmitRing(list, b, outside: false);
            }
        }
        if (NativeDialogs.CurrentToast is { } toast)
        {
            float u = Math.Max(0.5f, Math.Min(w / 1280f, h / 720f) * 1.2f);
            float size = 22 * u, pad = 16 * u;
            var text = TextMeasure.Current.Measure(toast.Text, size, false, w * 0.8f - 2 * pad);
            var back = new Rect((w - text.X) / 2 - pad, 72 * u, text.X + 2 * pad, text.Y + pad);
            list.Items.Add(Flat(back, ToastBack));
            list.Items.Add(Label(toast.Text, new Rect(back.X + pad, back.Y + pad / 2, text.X, text.Y), size, false, TextAnchor.MiddleCenter, Color.White, wrap: true));
        }
    }

    static DrawItem Flat(Rect r, Color c) => new() { Kind = DrawKind.Quad, Quad = Quad.FromRect(r), Color = c };

    static DrawItem Label(string text, Rect r, float size, bool bold, TextAnchor align, Color c, bool wrap, Rect? clip = null) => new()
    {
        Kind = DrawKind.Text, Quad = Quad.FromRect(r), Color = c, Text = text, Clip = clip,
        Style = new TextStyle(size, bold, align, wrap, 1f, Color.Black, 0, Color.Clear, Vector2.Zero),
    };
}
