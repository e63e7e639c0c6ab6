/*
 * Takes permission checks and requests from QLPermissionOperator through the system dialog to the
 * stored answer. A request runs as a frame task: the test steps frames until the dialog is up,
 * presses a button, then steps until the task ends. The answer is kept in StoredSettings under the
 * name of the permission type, 1 for granted and 0 for refused, and a check weighs it together
 * with the system's own grant. Further tests cover QLAndroidPermission's remembered permission and
 * the announce manager.
 */
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.App.Tests.platform.Permission;

public class QLAndroidPermissionTests
{
    /// <summary>Runs the operator's request as the camera button does, and steps until it has ended.</summary>
    static FrameTask Request(PlatformAppHarness app, PermissionType type)
    {
        // Only starts the task and hands it back; the caller steps the engine and watches IsDone.
        var op = QLPermissionOperator.Instance;
        return op.StartTask(op.corPermissionRequest(type));
    }

    [Fact]
    public void NeverAskedIsShouldAskARefusalIsDeniedAndALaterGrantInTheSettingsIsGranted()
    {
        using var app = new PlatformAppHarness();
        var op = QLPermissionOperator.Instance;
        Assert.Equal(PermissionState.ShouldAsk, op.CheckPermission(PermissionType.Camera));
        // A check leaves no trace in the settings. If it stored a 0, the next check could no
        // longer tell "never asked" from "refused".
        Assert.False(StoredSettings.HasKey("Camera"));

        var task = Request(app, PermissionType.Camera);
        app.Engine.Frames(1);
        Assert.StartsWith("Soapwick에서 사진을 촬영하고", app.Dialog.Message);
        Assert.Equal(["허용", "허용 안함"], app.Dialog.Buttons);
        Assert.False(Application.IsFocused); // the system dialog takes the focus, as on a phone
        app.Engine.Seconds(1);
        Assert.False(task.IsDone); // still waiting for the answer

        app.Press("허용 안함");
        app.Engine.RunUntil(() => task.IsDone, 2, "the request to end");
        Assert.True(Application.IsFocused);
        // The default of -1 keeps a missing key apart from a stored 0, which is the refusal.
        Assert.Equal(0, StoredSettings.GetInt("Camera", -1));
        Assert.Equal(PermissionState.Denied, op.CheckPermission(PermissionType.Camera));

        // The grant is made outside the app while the stored answer is still 0, so the check has
        // to put the system's state before the stored one.
        app.Host.Permissions.SetInSystemSettings(AndroidPermissionString.Camera, granted: true);
        Assert.Equal(PermissionState.Granted, op.CheckPermission(PermissionType.Camera));
    }

    [Fact]
    public void ARequestForAGrantedPermissionShowsNoDialogAndStoresOne()
    {
        using var app = new PlatformAppHarness(new() { Grants = ["microphone"] });
        var task = Request(app, PermissionType.Mic);
        app.Engine.RunUntil(() => task.IsDone, 1, "the request to end");
        Assert.Empty(NativeDialogs.Open);
        // The answer is stored even though nobody was asked.
        Assert.Equal(1, StoredSettings.GetInt("Mic", -1));
        Assert.DoesNotContain(app.Engine.LogLines, l => l.Text.StartsWith("Permission dialog", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAllowedRequestStoresOneAndReadsGranted()
    {
        using var app = new PlatformAppHarness();
        var task = Request(app, PermissionType.Storage);
        // One frame is enough for the request to put up its dialog; there is no button to press
        // before that.
        app.Engine.Frames(1);
        app.Press("허용");
        app.Engine.RunUntil(() => task.IsDone, 2, "the request to end");
        Assert.Equal(1, StoredSettings.GetInt("Storage", -1));
        // A request for Storage is granted as the write permission.
        Assert.True(app.Host.Permissions.IsGranted(AndroidPermissionString.StorageWrite));
        Assert.Equal(PermissionState.Granted, QLPermissionOperator.Instance.CheckPermission(PermissionType.Storage));
    }

    [Fact]
    public void AttUsesThePermissionOfThePreviousCall()
    {
        using var app = new PlatformAppHarness(new() { Grants = ["camera"] });
        // One instance is used throughout because the permission last looked up stays in its field
        // p.
        var permission = new QLAndroidPermission();
        Assert.Equal(PermissionState.Granted, permission.CheckPermission(PermissionType.Camera));
        // ATT has no permission string of its own here and leaves p as it was, so it repeats the
        // camera's answer. After the Mic check below, the same call gives ShouldAsk.
        Assert.Equal(PermissionState.Granted, permission.CheckPermission(PermissionType.ATT));
        Assert.Equal(AndroidPermissionString.Camera, permission.p);
        Assert.Equal(PermissionState.ShouldAsk, permission.CheckPermission(PermissionType.Mic));
        Assert.Equal(PermissionState.ShouldAsk, permission.CheckPermission(PermissionType.ATT));
    }

    [Theory]
    [InlineData(QLPermissionDefine.Camera, PermissionNames.Camera)]
    [InlineData(QLPermissionDefine.Mic, PermissionNames.RecordAudio)]
    [InlineData(QLPermissionDefine.StorageWrite, PermissionNames.WriteExternalStorage)]
    [InlineData(QLPermissionDefine.StorageRead, PermissionNames.ReadExternalStorage)]
    [InlineData(QLPermissionDefine.Notification, null)]
    [InlineData(QLPermissionDefine.Network, null)]
    public void TheAnnounceManagerAsksOnlyForTheFourAndroidPermissions(QLPermissionDefine define, string? asked)
    {
        using var app = new PlatformAppHarness();
        // Both platform calls are made for every row. For Notification and Network neither may
        // open a dialog; the other four must show the question for their Android permission.
        QLPermissionAnnounceManager.RequestPermissionAndroid(define);
        QLPermissionAnnounceManager.RequestPermissionIOS(define);
        if (asked == null) Assert.Empty(NativeDialogs.Open);
        else Assert.Equal(PermissionNames.Question(asked, Application.ProductName, "ko"), app.Dialog.Message);
    }
}
