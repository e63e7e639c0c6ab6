using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests;

/// <summary>Boots the engine with the app's component types, after clearing the process-wide state a previous
/// test's run left behind (the program has one run per process; the tests have many).</summary>
static class AppBoot
{
    public static string RepoContent => Path.Combine(RepoRoot, "content");

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Soapwick.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static Harness Boot(string? contentDir = null, string? startScene = null, string? dataDir = null,
        int width = 1560, int height = 720, string language = "en", Action<EngineRuntime>? beforeStart = null)
    {
        Quillon.Dev.AppState.ResetForTests();
        NativeDialogs.Reset();
        return Harness.Boot(contentDir, startScene, dataDir, assemblies: [typeof(Quillon.Dev.StaticTaskRunner).Assembly],
            width: width, height: height, beforeStart: rt =>
            {
                rt.Localization.CurrentLanguage = language;
                beforeStart?.Invoke(rt);
            });
    }
}
