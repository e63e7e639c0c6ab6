using System.Diagnostics;

namespace Soapwick.Engine;

/// <summary>An alert dialog that is open: the host draws it above every canvas until a button is pressed.</summary>
public sealed record AlertDialog(int Id, string Title, string Message, IReadOnlyList<string> Buttons);

/// <summary>A toast that is showing or was shown a short while ago.</summary>
public sealed record ToastInfo(string Text, bool Long);

/// <summary>
/// The phone's native alert dialogs and toasts. The state lives here so the headless host and tests see it; the
/// window host only draws it and feeds it presses. Safe to call from any thread: button callbacks are queued and
/// run on the main thread in the frame loop's input phase, never inside <see cref="Press"/>.
/// </summary>
public static class NativeDialogs
{
    public const double ShortToastSeconds = 2.0;
    public const double LongToastSeconds = 3.5;
    /// <summary>How long a finished toast still shows in <see cref="RecentToasts"/>.</summary>
    public const double RecentSeconds = 5.0;
    /// <summary>The most of a title and a message a dialog holds: text from outside (a served document) can be of any
    /// length, and one of a megabyte took the window minutes to lay out.</summary>
    public const int MaxTitleChars = 200, MaxMessageChars = 2000, MaxMessageLines = 40;

    sealed class OpenDialog(AlertDialog dialog, Action<int>? onButton)
    {
        public AlertDialog Dialog { get; } = dialog;
        public Action<int>? OnButton { get; } = onButton;
    }

    sealed class Toast(ToastInfo info)
    {
        public ToastInfo Info { get; } = info;
        public double Duration => Info.Long ? LongToastSeconds : ShortToastSeconds;
        public double? StartedAt { get; set; }
    }

    static readonly object gate = new();
    static readonly List<OpenDialog> open = new();
    static readonly List<Toast> toasts = new();
    static readonly Queue<Action> pending = new();
    static readonly Stopwatch fallbackClock = Stopwatch.StartNew();
    static int nextId = 1;

    /// <summary>Real seconds: the running engine's unscaled time so toasts follow app time in the headless host.</summary>
    static double Now => EngineRuntime.Current?.Clock.UnscaledTime ?? fallbackClock.Elapsed.TotalSeconds;

    /// <summary>Opens an alert with one or more buttons; returns its id. <paramref name="onButton"/> gets the index of
    /// the pressed button.</summary>
    public static int ShowAlert(string title, string message, IReadOnlyList<string> buttons, Action<int>? onButton)
    {
        if (buttons.Count == 0) throw new ArgumentException("an alert needs at least one button", nameof(buttons));
        if (Cap(title, MaxTitleChars, 1) is { } shortTitle)
        {
            Log.Error($"[Error] A dialog's title of {title.Length} characters is cut to {shortTitle.Length}.");
            title = shortTitle;
        }
        if (Cap(message, MaxMessageChars, MaxMessageLines) is { } shortMessage)
        {
            Log.Error($"[Error] A dialog's message of {message.Length} characters is cut to {shortMessage.Length}.");
            message = shortMessage;
        }
        lock (gate)
        {
            var id = nextId++;
            open.Add(new OpenDialog(new AlertDialog(id, title, message, buttons.ToArray()), onButton));
            Log.Info($"Dialog {id} opened: {title}");
            return id;
        }
    }

    /// <summary>
    /// <paramref name="text"/> cut to <paramref name="maxChars"/> characters (the ellipsis where it was cut included) and
    /// <paramref name="maxLines"/> lines; null when it fits as it is, so a text cut once is never cut again. A title is
    /// one line: its line breaks become spaces.
    /// </summary>
    public static string? Cap(string text, int maxChars, int maxLines)
    {
        bool oneLine = maxLines == 1 && text.AsSpan().IndexOfAny('\r', '\n') >= 0;
        int end = Math.Min(text.Length, maxChars), lines = 1;
        for (int i = 0; i < end && !oneLine; i++)
            if (text[i] == '\n' && ++lines > maxLines) { end = i; break; }
        if (end == text.Length && !oneLine) return null;
        if (end < text.Length) end = Math.Min(end, maxChars - 1);
        // Never between the two halves of a surrogate pair.
        if (end > 0 && end < text.Length && char.IsHighSurrogate(text[end - 1])) end--;
        var cut = text[..end];
        if (oneLine) cut = cut.ReplaceLineEndings(" ");
        return end < text.Length ? cut.TrimEnd() + "…" : cut;
    }

    /// <summary>Queues a toast: short about 2 s, long about 3.5 s; one shows at a time, in the order they came.</summary>
    public static void ShowToast(string text, bool longDuration)
    {
        lock (gate)
        {
            toasts.Add(new Toast(new ToastInfo(text, longDuration)));
            Log.Info($"Toast: {text}");
            AdvanceToasts(Now);
        }
    }

    /// <summary>Open dialogs, oldest first; the last one is on top and takes the input.</summary>
    public static IReadOnlyList<AlertDialog> Open
    {
        get { lock (gate) return open.Select(d => d.Dialog).ToArray(); }
    }

    public static bool IsModalOpen
    {
        get { lock (gate) return open.Count > 0; }
    }

    /// <summary>The toast on screen now, if any.</summary>
    public static ToastInfo? CurrentToast
    {
        get
        {
            lock (gate)
            {
                var now = Now;
                AdvanceToasts(now);
                // Read every frame by the draw list: a loop, not a query with a closure.
                foreach (var t in toasts)
                    if (t.StartedAt is double s && now < s + t.Duration) return t.Info;
                return null;
            }
        }
    }

    /// <summary>Toasts showing now or finished within the last <see cref="RecentSeconds"/>, oldest first.</summary>
    public static IReadOnlyList<ToastInfo> RecentToasts
    {
        get
        {
            lock (gate)
            {
                var now = Now;
                AdvanceToasts(now);
                return toasts.Where(t => t.StartedAt != null).Select(t => t.Info).ToArray();
            }
        }
    }

    /// <summary>Presses the button labelled <paramref name="label"/> of dialog <paramref name="id"/>: the dialog closes
    /// now and its callback runs in the next frame's input phase. False when there is no such dialog or button.</summary>
    public static bool Press(int id, string label)
    {
        lock (gate)
        {
            var d = open.FirstOrDefault(o => o.Dialog.Id == id);
            if (d == null) return false;
            var index = IndexOf(d.Dialog.Buttons, label);
            if (index < 0) return false;
            return PressLocked(d, index);
        }
    }

    /// <summary>Presses button <paramref name="index"/> of dialog <paramref name="id"/>.</summary>
    public static bool PressIndex(int id, int index)
    {
        lock (gate)
        {
            var d = open.FirstOrDefault(o => o.Dialog.Id == id);
            if (d == null || index < 0 || index >= d.Dialog.Buttons.Count) return false;
            return PressLocked(d, index);
        }
    }

    static int IndexOf(IReadOnlyList<string> buttons, string label)
    {
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i] == label) return i;
        return -1;
    }

    static bool PressLocked(OpenDialog d, int index)
    {
        open.Remove(d);
        Log.Info($"Dialog {d.Dialog.Id} pressed: {d.Dialog.Buttons[index]}");
        if (d.OnButton is { } callback) pending.Enqueue(() => callback(index));
        return true;
    }

    /// <summary>Runs the queued button callbacks; the frame loop calls it on the main thread.</summary>
    public static void RunPendingCallbacks()
    {
        while (true)
        {
            Action? next;
            lock (gate)
            {
                if (!pending.TryDequeue(out next)) return;
            }
            try { next(); }
            catch (Exception ex) { Log.Exception(ex, "dialog button callback"); }
        }
    }

    /// <summary>Forgets every dialog, toast and queued callback (a new engine starts clean).</summary>
    [ProcessStateReset]
    public static void Reset()
    {
        lock (gate)
        {
            open.Clear();
            toasts.Clear();
            pending.Clear();
            fallbackClock.Restart();
        }
    }

    /// <summary>Starts the next queued toast once the one before it has run its time; drops old finished ones.</summary>
    static void AdvanceToasts(double now)
    {
        double? freeAt = null;
        foreach (var t in toasts)
        {
            if (t.StartedAt is double s) { freeAt = s + t.Duration; continue; }
            var start = freeAt is double f ? Math.Max(f, now) : now;
            if (start > now) break;
            t.StartedAt = start;
            freeAt = start + t.Duration;
        }
        // A loop rather than RemoveAll: a lambda over `now` would cost a closure on every call, and this runs each frame.
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (toasts[i].StartedAt is double s && now > s + toasts[i].Duration + RecentSeconds) toasts.RemoveAt(i);
    }
}
