/*
 * Tests saving photos into an album folder and asking for the gallery permission, on real files
 * under a temporary root. Each test builds a saver whose permission dialogs go to the fake and
 * whose pictures folder lies inside that root. Saves finish in the background, but their answers
 * run only when finished results are delivered, so the tests pump that delivery while they wait.
 * Disposing the class deletes the root with all it holds.
 */
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Gallery;

public sealed class GallerySaverTests : IDisposable
{
    readonly string root = TempFolder.Create("soapwick-gallery");
    readonly FakeDialogs dialogs = new();

    public void Dispose() => TempFolder.Delete(root);

    string Pictures => Path.Combine(root, "Pictures");
    string Album => Path.Combine(Pictures, "Soapwick");
    const string Name = "photoFrame_2024-05-01_14-03-59_{0}.png";

    GallerySaver Make() => new(new RuntimePermissions(new PermissionStore(Path.Combine(root, "data")), dialogs, _ => { }, "Soapwick"), () => Pictures);

    static void WaitFor(GallerySaver saver, params GallerySave[] saves)
    {
        // Each poll first delivers the finished results, because a save's answer callback runs
        // from that delivery and not from the background work.
        bool Done()
        {
            saver.DeliverFinishedForTests();
            return saves.All(s => s.IsDone);
        }
        Poll.Until(Done, TimeSpan.FromSeconds(20), "the saves", every: TimeSpan.FromMilliseconds(5));
    }

    [Fact]
    public void Photos_saved_in_the_same_second_each_get_the_lowest_free_number_and_none_is_overwritten()
    {
        Directory.CreateDirectory(Album);
        // Number 2 is taken before any save, so four saves must skip it and end up with 1, 3, 4
        // and 5.
        File.WriteAllBytes(Path.Combine(Album, "photoFrame_2024-05-01_14-03-59_2.png"), [9]);
        var saver = Make();
        var answers = new List<string?>();
        var saves = Enumerable.Range(0, 4).Select(i => saver.SaveImageToGallery([(byte)i, 1, 2], "Soapwick", Name, answers.Add)).ToArray();
        // Nothing is answered before the main thread takes the results.
        Assert.Empty(answers);
        WaitFor(saver, saves);

        Assert.Equal([null, null, null, null], answers);
        var names = saves.Select(s => Path.GetFileName(s.SavedPath!)).ToArray();
        // The slice takes the two characters before ".png", so "..._14-03-59_3.png" gives "_3";
        // this works only for single-digit numbers. Sorting keeps the test independent of which
        // save claimed which number.
        Assert.Equal(["_1", "_3", "_4", "_5"], names.Select(n => n[^6..^4]).Order());
        // Each file must hold the bytes of its own save, whose first byte is the save's index, so
        // mixed-up or overwritten photos would show.
        foreach (var (save, i) in saves.Select((s, i) => (s, i))) Assert.Equal(new byte[] { (byte)i, 1, 2 }, File.ReadAllBytes(save.SavedPath!));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(Album, "photoFrame_2024-05-01_14-03-59_2.png")));
        // No temporary file is left beside them.
        Assert.Equal(5, Directory.GetFiles(Album).Length);
    }

    [Theory]
    [InlineData("../Elsewhere", Name)]
    [InlineData("Soapwick", "../photo_{0}.png")]
    [InlineData("", Name)]
    public void An_album_or_file_name_that_is_a_path_is_refused_with_an_error_text(string album, string file)
    {
        var saver = Make();
        // Null means success here, so the start value is a text that neither a success nor the
        // expected error could produce.
        string? answer = "not called";
        var save = saver.SaveImageToGallery([1], album, file, e => answer = e);
        WaitFor(saver, save);
        Assert.NotNull(answer);
        Assert.StartsWith("The photo could not be saved", answer);
        Assert.Null(save.SavedPath);
        // From the pictures folder, "../Elsewhere" would resolve to this folder directly under the
        // root.
        Assert.False(Directory.Exists(Path.Combine(root, "Elsewhere")));
        Assert.Empty(Directory.GetFiles(root, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_permission_is_asked_through_the_system_dialog_and_the_desktop_has_no_settings_page()
    {
        var saver = Make();
        Assert.Equal(GalleryPermission.ShouldAsk, saver.CheckPermission());
        Assert.False(saver.CanOpenSettings);
        var request = saver.RequestPermission();
        Assert.Contains("photos and media", Assert.Single(dialogs.Alerts).Message);
        dialogs.PressLast("Don't allow");
        Assert.True(request.IsDone);
        Assert.Equal(GalleryPermission.Denied, saver.CheckPermission());
        // Asking again after a refusal must still be able to change the answer, so a denial is not
        // final.
        saver.RequestPermission();
        dialogs.PressLast("Allow");
        Assert.Equal(GalleryPermission.Granted, saver.CheckPermission());
    }
}
