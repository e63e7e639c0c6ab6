/*
 * Drives QLNativePopupController against the engine's own dialogs and checks texts, buttons,
 * callbacks and toasts. Each test boots a harness, shows a popup, reads the single open dialog
 * and, where an answer matters, presses a button by its label. Log checks start from a line number
 * taken beforehand, so lines written during boot can't satisfy them.
 */
using Quillon.Util;
using Soapwick.Engine;

namespace Soapwick.App.Tests.platform.Native;

public class QLNativePopupControllerTests
{
    /// <summary>
    /// The strings are C# escaped: "wash\\nhands" holds a backslash and an n, while "real\nbreak"
    /// already holds a line break and must stay as it is. In the last case two backslashes and an n
    /// become one backslash and a line break, because only the second backslash pairs with the n.
    /// </summary>
    [Theory]
    [InlineData("wash\\nhands", "wash\nhands")]
    [InlineData("a\\nb\\nc", "a\nb\nc")]
    [InlineData("no break", "no break")]
    [InlineData("real\nbreak", "real\nbreak")]
    [InlineData("\\\\n", "\\\n")]
    public void ABackslashNInTheMessageBecomesALineBreak(string msg, string shown)
    {
        using var app = new PlatformAppHarness();
        QLNativePopupController.ShowPopup(new QLNativePopupDesc { title = "t", msg = msg, btnOk = "OK" });
        Assert.Equal(shown, app.Dialog.Message);
    }

    /// <summary>
    /// The labels "No" and "Later" and a neutral action are set in each case. The second button
    /// therefore depends on cancelAction being present, not on its label, and the neutral button is
    /// expected in none of the lists.
    /// </summary>
    [Theory]
    [InlineData(false, "OK", new[] { "OK" }, "ok,OK")]
    [InlineData(true, "OK", new[] { "OK", "No" }, "ok,OK")]
    [InlineData(true, "No", new[] { "OK", "No" }, "cancel")]
    public void ACancelActionMakesATwoButtonDialogAndOnlyConfirmingLogsOK(bool withCancel, string press, string[] buttons, string expected)
    {
        using var app = new PlatformAppHarness();
        var calls = new List<string>();
        long from = Log.NextLineNumber;
        QLNativePopupController.ShowPopup(new QLNativePopupDesc
        {
            title = "Title", msg = "Message", btnOk = "OK", btnCancel = "No", btnNeutral = "Later",
            okAction = () => calls.Add("ok"),
            cancelAction = withCancel ? () => calls.Add("cancel") : null,
            neutralAction = () => calls.Add("neutral"),
        });
        Assert.Equal(buttons, app.Dialog.Buttons);
        Assert.Empty(calls); // the dialog returns at once; callbacks come later on the main thread
        app.Press(press);
        // The log is read after the press and its mark appended last, so "ok,OK" proves that the
        // callback ran and the line was logged, but not which came first.
        if (Log.Since(from).Any(l => l.Text == "OK")) calls.Add("OK");
        Assert.Equal(expected, string.Join(",", calls));
        Assert.Empty(NativeDialogs.Open);
    }

    [Fact]
    public void PopupNormalWithNeitherCallbackHasOneEmptyButtonThatOnlyLogsOK()
    {
        using var app = new PlatformAppHarness();
        QLNativePopupController.ShowPopupNormal(null, "alert_button_cancel", null, null);
        // A null title becomes an empty string, while the message is a text key, resolved here in
        // the harness's default language, Korean.
        Assert.Equal(("", "취소"), (app.Dialog.Title, app.Dialog.Message));
        Assert.Equal([""], app.Dialog.Buttons);
        long from = Log.NextLineNumber;
        // The button's label is empty, so the empty string is what selects it. The filter then
        // requires exactly one "OK" line from the press.
        app.Press("");
        Assert.Equal(["OK"], Log.Since(from).Select(l => l.Text).Where(t => t == "OK"));
    }

    [Fact]
    public void PopupNormalTranslatesKeysAndLabels()
    {
        // English shows that title, message and button labels all follow the device language,
        // since the default would give Korean texts.
        using var app = new PlatformAppHarness(new() { Language = "en" });
        QLNativePopupController.ShowPopupNormal("alert_button_ok", "camer_permission_denied", () => { }, () => { });
        Assert.Equal(("OK", "The camera permission is needed"), (app.Dialog.Title, app.Dialog.Message));
        Assert.Equal(["OK", "Cancel"], app.Dialog.Buttons);
    }

    [Fact]
    public void PopupCustomFillsMissingTextsAndLogsTheCancelLabel()
    {
        using var app = new PlatformAppHarness();
        long from = Log.NextLineNumber;
        bool cancelled = false;
        QLNativePopupController.ShowPopupCustom(null, null, null, null, null, () => cancelled = true);
        Assert.Equal(("", ""), (app.Dialog.Title, app.Dialog.Message));
        Assert.Equal(["확인", "취소"], app.Dialog.Buttons);
        // Checked before the press, so the cancel label must be logged when the popup is shown,
        // not when it is answered.
        Assert.Contains(Log.Since(from), l => l.Text == "취소");
        app.Press("취소");
        Assert.True(cancelled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ToastsGoToTheHost(bool isLong)
    {
        using var app = new PlatformAppHarness();
        QLNativePopupController.ShowToast("saved", isLong);
        Assert.Equal(new ToastInfo("saved", isLong), NativeDialogs.CurrentToast);
    }
}
