using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>The activity that hosts the engine: the program's window. Its intent carries the link the program was
/// opened with, replaced when a second start hands over a new one.</summary>
sealed class ActivityObject : HostObject
{
    public const string ClassName = "android.app.Activity";
    IntentObject intent;

    public ActivityObject(DesktopHost host, string? launchLink) : base(ClassName)
    {
        intent = LaunchIntent(launchLink);
        var context = new ContextObject("android.content.Context", host.Identifier);
        var application = new ContextObject("android.app.Application", host.Identifier);
        var packages = new PackageManagerObject(host.Urls);
        var resources = new ResourcesObject(host.Settings.NavigationBarHeight);

        Method("getApplicationContext", _ => context);
        Method("getApplication", _ => application);
        Method("getPackageName", _ => host.Identifier);
        Method("getIntent", _ => intent);
        Method("setIntent", a => { intent = Arg<IntentObject>(a, 0, "setIntent"); });
        Method("getPackageManager", _ => packages);
        Method("getResources", _ => resources);
        Method("getFilesDir", _ => Application.PersistentDataPath);
        Method("startActivity", a =>
        {
            var started = Arg<IntentObject>(a, 0, "startActivity");
            if (started.Action != IntentObject.ActionView || started.Data == null)
                throw new JavaException("android.content.ActivityNotFoundException", $"No Activity found to handle Intent {{ act={started.Action} }}");
            host.Urls.Open(started.Data);
        });
        Method("sendBroadcast", a =>
        {
            var sent = Arg<IntentObject>(a, 0, "sendBroadcast");
            // Nothing on the desktop listens to the phone's broadcasts (a gallery scan finds files by itself).
            Log.Info($"Broadcast {sent.Action} {sent.Data}");
        });
    }

    public IntentObject Intent => intent;

    /// <summary>What a second start brought: the activity's intent becomes a view intent of the link.</summary>
    public void ReplaceIntent(string link) => intent = LaunchIntent(link);

    static IntentObject LaunchIntent(string? link) =>
        string.IsNullOrEmpty(link) ? new IntentObject(IntentObject.ActionMain, null) : new IntentObject(IntentObject.ActionView, link);

    sealed class ContextObject : HostObject
    {
        public ContextObject(string javaClass, string packageName) : base(javaClass)
        {
            Method("getPackageName", _ => packageName);
            Method("getFilesDir", _ => Application.PersistentDataPath);
        }
    }
}
