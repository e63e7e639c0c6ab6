/*
 * Records the alerts, toasts and notifications the code under test produces, so a test can inspect
 * them and answer an alert itself.
 */
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.Platform.Tests;

/// <summary>Host dialogs that remember what was opened and let the test press a button.</summary>
sealed class FakeDialogs : IHostDialogs
{
    public readonly List<(string Title, string Message, IReadOnlyList<string> Buttons, Action<int>? OnButton)> Alerts = new();
    public readonly List<(string Text, bool Long)> Toasts = new();

    public int ShowAlert(string title, string message, IReadOnlyList<string> buttons, Action<int>? onButton)
    {
        Alerts.Add((title, message, buttons, onButton));
        // The result is the count after adding, so the first alert gets 1, not its index 0.
        return Alerts.Count;
    }

    public void ShowToast(string text, bool longDuration) => Toasts.Add((text, longDuration));

    public void PressLast(string label)
    {
        var last = Alerts[^1];
        // The position of the first exact match is what the callback receives; an unknown label
        // gives -1 and fails with the available buttons listed.
        int index = last.Buttons.ToList().IndexOf(label);
        Assert.True(index >= 0, $"no button \"{label}\" in [{string.Join(", ", last.Buttons)}]");
        last.OnButton?.Invoke(index);
    }
}

sealed class RecordingSink : INotificationSink
{
    public readonly List<ScheduledNotification> Shown = new();
    public void Show(ScheduledNotification notification) => Shown.Add(notification);
}
