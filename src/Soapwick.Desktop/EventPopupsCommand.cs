/*
 * Builds the event-popups command and carries it out. The action set in Create turns the options
 * into a data folder, a moment, a locale and a content folder, and passes them to Explain. Explain
 * makes an engine over those folders without starting a scene, sets the static app-installed hook,
 * and then has QLEventPopupExplainer write the report. The command's exit code is 2 for a missing
 * data folder or an unreadable --at, otherwise what the explainer returns.
 */
using System.CommandLine;
using Quillon.Util;
using Quillon.Util.EventPopup;
using Soapwick.Engine;
using Soapwick.Platform;

namespace Soapwick.Desktop;

/// <summary>"soapwick event-popups": why each event popup of a data folder would or would not show, offline.</summary>
static class EventPopupsCommand
{
    public static Command Create()
    {
        var command = new Command("event-popups",
            "Explain, offline, every check of every event popup entry of a data folder and which one the next app open shows");
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder (default: the XDG data folder)" };
        var content = new Option<string?>("--content") { Description = "The built-in resources folder (default: the one installed with the program, or content/ of the checkout it runs from)" };
        var lang = new Option<string?>("--lang") { Description = "The device language, two letters (default: from LANG)" };
        var country = new Option<string?>("--country") { Description = "The device country, two letters (default: from LANG)" };
        var testMode = new Option<bool>("--test-mode") { Description = "As the app in its test mode (no two-hour rule after the first start)" };
        var at = new Option<string?>("--at") { Description = "Explain for this moment instead of now, yyyyMMddHHmmss local time" };
        foreach (var o in new Option[] { dataDir, content, lang, country, testMode, at }) command.Options.Add(o);
        command.SetAction(result =>
        {
            var dir = result.GetValue(dataDir) ?? ProgramOptions.DefaultDataDir();
            if (!Directory.Exists(dir)) { Console.Error.WriteLine($"event-popups: no data folder \"{dir}\""); return 2; }
            var now = DateTime.Now;
            if (result.GetValue(at) is { } text)
            {
                // DateTime.MinValue counts as unreadable text, so it cannot itself be a moment to
                // explain; 20260301090000 means 1 March 2026, 09:00.
                now = QLEventPopupConditionChecker.ParseDate(text);
                if (now == DateTime.MinValue) { Console.Error.WriteLine("--at takes yyyyMMddHHmmss, for example 20260301090000"); return 2; }
            }
            var locale = LocaleFacts.Resolve(result.GetValue(lang), result.GetValue(country), Environment.GetEnvironmentVariable);
            // The last choice is only a path, not created here: when no such folder exists,
            // Explain puts a new empty one in its place, so the command still runs without
            // content.
            var contentDir = result.GetValue(content) ?? ContentLocator.Find() ?? Path.Combine(Path.GetTempPath(), "soapwick-no-content");
            return Explain(dir, contentDir, locale, now, result.GetValue(testMode), Console.Out);
        });
        return command;
    }

    /// <summary>Runs the app's own checks over the folder with an engine that starts nothing (no scene, no start-up
    /// entry point, nothing sent), so the folder is only read.</summary>
    public static int Explain(string dataDir, string contentDir, LocaleFacts locale, DateTime now, bool testMode, TextWriter output)
    {
        // Switched off before the engine is made, so that log lines do not mix with the report on
        // the console; the setting is static and is not put back.
        Log.ToConsole = false;
        // No later line names the runtime, but it is disposed only when the method returns, after
        // the explainer has finished.
        using var runtime = new EngineRuntime(new EngineOptions
        {
            ContentDirectory = Directory.Exists(contentDir) ? contentDir : Directory.CreateTempSubdirectory("soapwick-content").FullName,
            DataDirectory = dataDir,
            Assemblies = [typeof(QLEventPopupExplainer).Assembly],
            QuietConsole = true,
        });
        // Installed apps are asked of the desktop's link handlers, as the running app does; nothing is opened.
        var links = UrlOpener.ForThisSystem();
        // A static hook, so it has to be set before Explain is called below.
        QLEventPopupConditionChecker.detectAppInstalled = links.HasHandler;
        // A language without a known code is passed on as it was resolved.
        var language = LanguageCode.GetCode(DeviceLanguage.FromCode(locale.Language)) ?? locale.Language;
        output.WriteLine("sign-in state is not known offline: counted as signed out");
        return QLEventPopupExplainer.Explain(output, new QLEventPopupUserData(now, locale.Country, language), testMode);
    }
}
