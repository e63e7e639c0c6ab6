/*
 * Checks the permission flow against fake dialogs: Request opens a system dialog and takes the
 * focus from the app, a button press settles the request, and the answer is kept in the data
 * folder. Every change of focus lands in one list, so a test can compare the whole sequence. A
 * fresh Make over the same folder reads what an earlier one stored. Permissions can also be
 * granted without a dialog, through the system settings or in advance by name.
 */
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Permissions;

public sealed class RuntimePermissionsTests : IDisposable
{
    readonly string data = TempFolder.Create("soapwick-data");
    readonly FakeDialogs dialogs = new();
    /// <summary>
    /// False is recorded when a dialog covers the app and true when the app has the focus back; an
    /// empty list means no dialog disturbed it.
    /// </summary>
    readonly List<bool> focus = new();

    RuntimePermissions Make() => new(new PermissionStore(data), dialogs, focus.Add, "Soapwick");

    [Theory]
    [InlineData("Allow", true, PermissionStatus.Granted)]
    [InlineData("Don't allow", false, PermissionStatus.Denied)]
    public void ARequestShowsTheSystemDialogAndAnswersWhenItCloses(string press, bool granted, PermissionStatus after)
    {
        var permissions = Make();
        Assert.Equal(PermissionStatus.NeverAsked, permissions.StatusOf(PermissionNames.Camera));
        var request = permissions.Request(PermissionNames.Camera);

        // The request stays open until a button is pressed, so the caller has to watch IsDone
        // rather than read Granted straight away.
        Assert.False(request.IsDone);
        Assert.Equal([false], focus);
        var alert = Assert.Single(dialogs.Alerts);
        Assert.Equal(["Allow", "Don't allow"], alert.Buttons);
        Assert.Contains("take pictures", alert.Message);

        dialogs.PressLast(press);
        Assert.True(request.IsDone);
        Assert.Equal(granted, request.Granted);
        Assert.Equal([false, true], focus);
        Assert.Equal(after, Make().StatusOf(PermissionNames.Camera)); // kept in the data folder
    }

    [Fact]
    public void TheSystemDialogSpeaksTheDeviceLanguage()
    {
        var permissions = new RuntimePermissions(new PermissionStore(data), dialogs, focus.Add, "Soapwick", "ko");
        var request = permissions.Request(PermissionNames.RecordAudio);
        Assert.Equal("Soapwick에서 오디오를 녹음하도록 허용하시겠습니까?", dialogs.Alerts[0].Message);
        Assert.Equal(["허용", "허용 안함"], dialogs.Alerts[0].Buttons);
        dialogs.PressLast("허용");
        Assert.True(request.Granted);
    }

    [Fact]
    public void AGrantedPermissionAnswersAtOnceWithoutADialog()
    {
        var permissions = Make();
        permissions.SetInSystemSettings(PermissionNames.Camera, granted: true);
        var request = permissions.Request(PermissionNames.Camera);
        // Asked tells an answer taken from the store from one the user has just given in a dialog.
        Assert.True(request.IsDone && request.Granted && !request.Asked);
        Assert.Empty(dialogs.Alerts);
        Assert.Empty(focus);
    }

    [Fact]
    public void ASecondRequestWhileTheDialogIsOpenJoinsIt()
    {
        var permissions = Make();
        var first = permissions.Request(PermissionNames.RecordAudio);
        var second = permissions.Request(PermissionNames.RecordAudio);
        // Both callers hold the same object, so one press answers both; a second dialog would ask
        // the same question twice.
        Assert.Same(first, second);
        Assert.Single(dialogs.Alerts);
    }

    [Fact]
    public void TheFocusComesBackOnlyWhenTheLastOfTwoDialogsCloses()
    {
        var permissions = Make();
        var camera = permissions.Request(PermissionNames.Camera);
        var microphone = permissions.Request(PermissionNames.RecordAudio);
        Assert.Equal(2, dialogs.Alerts.Count);

        // Button 0 is "Allow". The camera's dialog is the older of the two, so it is pressed by
        // its index; PressLast would reach the microphone's.
        dialogs.Alerts[0].OnButton!(0);
        Assert.True(camera.IsDone);
        Assert.DoesNotContain(true, focus); // the microphone's dialog is still over the app

        dialogs.PressLast("Don't allow");
        Assert.True(microphone.IsDone && !microphone.Granted);
        // Only the last entry matters: the test leaves open how often false was recorded while two
        // dialogs were up.
        Assert.True(focus[^1]);
    }

    [Theory]
    [InlineData("camera", new[] { PermissionNames.Camera })]
    [InlineData(" Microphone ", new[] { PermissionNames.RecordAudio })]
    [InlineData("storage", new[] { PermissionNames.WriteExternalStorage, PermissionNames.ReadExternalStorage })]
    [InlineData("android.permission.CAMERA", new[] { PermissionNames.Camera })]
    public void GrantsInAdvanceTakeShortAndFullNames(string name, string[] granted)
    {
        var permissions = Make();
        // Short names match whatever their case and surrounding spaces, as " Microphone " shows,
        // and "storage" stands for both the write and the read permission.
        permissions.GrantInAdvance([name]);
        foreach (var p in granted) Assert.True(permissions.IsGranted(p), p);
        // A permission outside the given name must stay ungranted, which a grant of everything
        // would fail.
        Assert.False(permissions.IsGranted(PermissionNames.PostNotifications));
    }

    /// <summary>
    /// A misspelt name has to stop the caller, or the permission would be missing later without a
    /// word.
    /// </summary>
    [Fact]
    public void AnUnknownGrantNameIsAnError() =>
        Assert.Throws<ArgumentException>(() => Make().GrantInAdvance(["teleport"]));

    [Fact]
    public void AnUnreadableStoreCountsAsNeverAsked()
    {
        // No store has written yet, so the platform folder has to be made by hand before the
        // broken file can be put in it.
        Directory.CreateDirectory(Path.Combine(data, "platform"));
        File.WriteAllText(Path.Combine(data, "platform", "permissions.json"), "{ not json");
        Assert.Equal(PermissionStatus.NeverAsked, Make().StatusOf(PermissionNames.Camera));
    }

    public void Dispose() => TempFolder.Delete(data);
}
