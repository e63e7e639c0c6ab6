using System.Collections;
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.engagement;

/// <summary>
/// The engine with the desktop platform and build settings whose log host is chosen by the test, but without the
/// app's start-up entry points, so the only events sent are the ones the test sends.
/// </summary>
sealed class SenderApp : IDisposable
{
    public readonly Harness Engine;
    public readonly DesktopHost Host;
    readonly TestContent content = new();
    readonly Component owner;

    public SenderApp(string logHost, string language = "ko", string country = "KR", int width = 1560, int height = 720,
        bool muted = false, bool android = true, string? dataDir = null)
    {
        content.File("QLSettingAppInfo.asset.json", $$"""
            {"type": "QLProjectAppSettings", "MuteEventLog": {{(muted ? "true" : "false")}},
             "appId_googlemarket": "30", "appId_appstore": "31", "storeId_googlemarket": "kr.co.test.app",
             "logHostUrl": "{{logHost}}"}
            """);
        DesktopHost? host = null;
        Engine = Harness.Boot(content.Directory, dataDir: dataDir, width: width, height: height, beforeStart: rt =>
            host = DesktopPlatform.Install(new PlatformSettings { Language = language, Country = country }, rt,
                new EngineDialogs(), new UrlOpener("/bin/false", "/bin/false"), new SilentSink(), listenForLinks: false));
        Host = host!;
        Quillon.Util.EngineEditor.QLSettingAppInfomation.isAndroid = android;
        var obj = new SceneObject("EventSender");
        SceneObject.DontDestroyOnLoad(obj);
        owner = obj.AddComponent<SenderOwner>();
    }

    public string FailedFile => Path.Combine(Engine.DataDir, "my_app_data", QLLogSender.failedEventLogListFile);

    public FrameTask Start(IEnumerator routine) => owner.StartTask(routine);

    /// <summary>Runs the sending routine to its end (the request included).</summary>
    public void Run(IEnumerator routine)
    {
        var task = Start(routine);
        Engine.WaitFor(() => task.IsDone, what: "the event batch");
    }

    public void WriteFailedFile(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FailedFile)!);
        File.WriteAllText(FailedFile, text);
    }

    public void Dispose()
    {
        DesktopPlatform.Shutdown();
        Engine.Dispose();
        content.Dispose();
    }

    sealed class SenderOwner : Component;
}
