using System.Collections;
using Quillon.Dev;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.patcher;

/// <summary>The app booted headless with the patcher's process-wide state cleared, online or offline as told.</summary>
sealed class PatcherApp : IDisposable
{
    public const string OfflineHost = "soapwick-offline.invalid";

    public readonly Harness Engine;

    public PatcherApp(bool online = true, string appVersion = "1", string? contentDir = null, string? dataDir = null)
    {
        Engine = AppBoot.Boot(contentDir, dataDir: dataDir);
        QLPatcherModule.strNetworkCheckHost = online ? "127.0.0.1" : OfflineHost;
        QLPatcherDataParsor.AppVersionName = () => appVersion;
    }

    public string AppDataFolder => Path.Combine(Engine.DataDir, "my_app_data");

    public string StoredFile(string name) => Path.Combine(AppDataFolder, name);

    /// <summary>Runs the routine as a frame task to its end; a routine that throws ends there, as in the app.</summary>
    public void Run(IEnumerator routine)
    {
        var task = StaticTaskRunner.DoTask(routine);
        Engine.WaitFor(() => task.IsDone, what: "the routine");
    }

    public IReadOnlyList<AlertDialog> Dialogs => NativeDialogs.Open;

    public void Dispose()
    {
        Engine.Dispose();
    }
}
