/*
 * Starts the program offline on a prepared data folder and checks that a kept video plays.
 * KeptDataFolder writes the settings, version and list files and copies the videos, and its caller
 * deletes the folder. PlaysVideo1 then waits for the menu, opens the first video and compares two
 * screenshots taken some time apart, since a still or blank picture would look the same in both.
 */
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;

namespace Soapwick.Window.Tests;

/// <summary>
/// A later start without network, over a data folder an earlier online start left (kept documents, the four videos
/// and their markers): the title goes on without a dialog, the menu's video buttons are ready at once, and video 1
/// plays in the window with a moving picture.
/// </summary>
public class VideoWindowTests
{
    /// <summary>
    /// Returns a new folder at each call, so tests do not see each other's settings.
    /// SoundWindowTests uses it as well.
    /// </summary>
    internal static string KeptDataFolder()
    {
        var data = Directory.CreateTempSubdirectory("soapwick-window-video").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"policy_agree": 1, "isFirstOpenApp": 1}""");
        var appData = Directory.CreateDirectory(Path.Combine(data, "my_app_data")).FullName;
        File.WriteAllText(Path.Combine(appData, "version_data.json"),
            """{"app_info": {"notice": "", "force_update": 0, "version": "1.0"}, "listdata": {"url": "http://127.0.0.1:9/cdn/list_data.json"}, "event": [], "notice": "", "version": 1}""");
        // With three dollar signs only triple braces insert a value, so the single and double
        // braces of the JSON can stand as they are.
        var items = string.Join(",", Enumerable.Range(1, 4).Select(id =>
            $$$"""{"album_item_id": {{{id}}}, "lang": "EN", "data": {"size": 0, "checksum": "v1", "url": "http://127.0.0.1:9/files/videos/{{{id}}}_EN.mp4"}}"""));
        File.WriteAllText(Path.Combine(appData, "list_data.json"), $$$"""{"data": {"album_list": [{{{items}}}]}}""");
        var dlc = Directory.CreateDirectory(Path.Combine(appData, "dlc")).FullName;
        for (int id = 1; id <= 4; id++)
        {
            File.Copy(Path.Combine(ProgramUnderTest.RepositoryRoot, "content", "backend", "videos", $"{id}_EN.mp4"), Path.Combine(dlc, $"{id}_EN.mp4"));
            // The marker is empty; its name carries the information. It joins the id, the language
            // and the checksum "v1" given in list_data.json, so 1_EN_v1_.bin belongs to 1_EN.mp4.
            // Changing the checksum there means changing it here too.
            File.WriteAllBytes(Path.Combine(dlc, $"{id}_EN_v1_.bin"), []);
        }
        return data;
    }

    [XvfbFact]
    public void Offline_with_kept_videos_the_menu_plays_video_1_with_a_moving_picture()
    {
        using var xvfb = Xvfb.Start();
        var data = KeptDataFolder();
        try
        {
            using var app = ProgramUnderTest.App(xvfb.Display, null, null,
                "--data-dir", data, "--lang", "en", "--country", "US", "--network-check-host", "soapwick-offline.invalid");
            PlaysVideo1(app);
        }
        finally
        {
            // Runs after the program has been disposed, as its using variable belongs to the try
            // block.
            Directory.Delete(data, recursive: true);
        }
    }

    static void PlaysVideo1(ProgramUnderTest app)
    {

        app.WaitForScene("MainScene", 60);
        const string video1 = "MainScroll/Content/Video1";
        // The property may be missing while the scene is being built; null is not equal to true,
        // so the wait simply goes on.
        app.WaitUntil(() => app.Object(video1)["interactable"]?.GetValue<bool>() == true, 20, "video 1 ready");
        Assert.Empty(app.Get("dialogs")["dialogs"]!.AsArray());
        // Not waited for: once the first video is ready, the other three must be ready as well.
        for (int i = 2; i <= 4; i++) Assert.True(app.Object($"MainScroll/Content/Video{i}")["interactable"]!.GetValue<bool>());

        // Marked before the tap, so that the line logged on opening the video cannot be missed.
        long since = app.LogNext();
        app.TapCentre(video1);
        app.WaitForScene("VideoScene");
        Assert.True(app.WaitForLog("[Video] 1_EN.mp4", since), app.Output);
        // Waits in the program's time, so a slow machine gets as far into the video as a fast one.
        app.WaitAppSeconds(1.2, "the video to play");
        var picture = app.RectOf("Canvas/VideoPlayer");
        var first = app.Screenshot();
        app.WaitAppSeconds(1.5, "the video to play on");
        var second = app.Screenshot();
        // Saved before the assertions, so the picture is there to look at when they fail.
        SaveScreenshot("video-1-playing.png", second);

        Assert.True(Differing(first, second, picture) > 0.02, "the picture did not change between the two screenshots");
        Assert.Equal("VideoScene", (string?)app.Get("scene")["scene"]);
    }

    /// <summary>The share of pixels inside <paramref name="rect"/> that differ clearly between two screenshots.</summary>
    static double Differing(byte[] a, byte[] b, float[] rect)
    {
        var codec = new SkiaImageCodec();
        var (w, _, pa) = codec.Decode(a);
        var (_, _, pb) = codec.Decode(b);
        int changed = 0, total = 0;
        // Stays 2 pixels inside the rectangle, away from its blended edges, and takes every third
        // pixel both ways, about one in nine.
        for (int y = (int)rect[1] + 2; y < (int)(rect[1] + rect[3]) - 2; y += 3)
            for (int x = (int)rect[0] + 2; x < (int)(rect[0] + rect[2]) - 2; x += 3)
            {
                int i = (y * w + x) * 4;
                // The differences of red, green and blue are added up, from 0 to 765, and alpha is
                // ignored. A sum of 30 or less is taken as noise, so a change of 10 in each
                // channel does not count.
                int d = Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]);
                if (d > 30) changed++;
                total++;
            }
        // A rectangle too small to sample gives 0, which fails the caller's check instead of
        // dividing by zero.
        return total == 0 ? 0 : (double)changed / total;
    }

    static void SaveScreenshot(string name, byte[] png)
    {
        var folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
        File.WriteAllBytes(Path.Combine(folder, name), png);
    }
}
