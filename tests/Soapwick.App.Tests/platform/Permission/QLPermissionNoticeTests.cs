/*
 * Runs the permission notice on a headless engine and checks who sees it, how its rows and sizes
 * follow two bit masks, and how it hands over to the main menu. A test boots a PlatformAppHarness
 * with chosen options, calls QLNativePopupController.ShowPermissionNotice, pumps frames or waits
 * for a scene, then inspects the live notice through ShownNotice. The clock, the scene objects and
 * the stored settings are reached through static members, so a test reads the state of the harness
 * that is booted at that moment.
 */
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;

namespace Soapwick.App.Tests.platform.Permission;

public class QLPermissionNoticeTests
{
    /// <summary>
    /// Gives null both when the notice was never opened and when it has already removed itself, so
    /// a test that expects no notice cannot tell the two apart by this alone.
    /// </summary>
    static QLPermissionNotice? ShownNotice() => SceneObject.FindObjectOfType<QLPermissionNotice>();

    /// <summary>
    /// An empty country counts as not Korean: no notice, straight to the menu.
    /// </summary>
    [Theory]
    [InlineData("KR", true)]
    [InlineData("US", false)]
    [InlineData("", false)]
    public void OnlyAKoreanDeviceSeesTheNoticeOthersGoStraightToTheMainMenu(string country, bool shown)
    {
        using var app = new PlatformAppHarness(new() { Country = country, StartScene = "SplashScene" });
        QLNativePopupController.ShowPermissionNotice();
        app.Engine.Frames(3);
        Assert.Equal(shown, ShownNotice() != null);
        if (shown)
        {
            // No load was started: one in flight would still hold the loading flag, a finished one the menu.
            Assert.False(SceneController.isLoading);
            Assert.Equal("SplashScene", app.Engine.Runtime.Scenes.ActiveSceneName);
        }
        else
        {
            // The menu is read on a worker thread, which a loaded machine may not run within a few frames.
            app.Engine.WaitFor(() => app.Engine.Runtime.Scenes.ActiveSceneName == "MainScene", 60, "the main menu");
        }
        // A shown notice holds the clock at 0. On the other path the scale must be 1, or the menu
        // would open with time frozen.
        Assert.Equal(shown ? 0f : 1f, Time.TimeScale);
    }

    /// <summary>
    /// In the first case 0b00011 has bits 0 and 1 set, which makes two required rows, and 0b10100
    /// has bits 2 and 4 set, which makes two optional rows.
    /// </summary>
    [Theory]
    //           require  optional  required rows  optional rows
    [InlineData(0b00011, 0b10100, 2, 2)]
    [InlineData(0b11111, 0b00000, 5, 0)]
    [InlineData(0b00000, 0b01000, 0, 1)]
    [InlineData(0b00100, 0b00001, 1, 1)]
    public void TheMasksFollowTheBuildSettingsAndEachSetBitIsOneRow(int require, int optional, int requiredRows, int optionalRows)
    {
        using var app = new PlatformAppHarness(new() { Require = require, Optional = optional, StartScene = "SplashScene" });
        QLNativePopupController.ShowPermissionNotice();
        app.Engine.Frames(1);
        var notice = ShownNotice()!;
        // The harness writes the masks as one true or false per flag and the notice puts them
        // together again, so equal numbers show that no bit was lost or moved on the way.
        Assert.Equal((require, optional), (notice.nRequire, notice.nOptional));

        var required = notice.requiredList!.SceneObject.Children;
        var optionalChildren = notice.optionalList!.SceneObject.Children;
        Assert.Equal(requiredRows, required.Count);
        Assert.Equal(optionalRows, optionalChildren.Count);
        Assert.Equal(optionalRows, notice.nPermissionCount); // the count restarts for the optional list
        // A list is 30 units plus 221 for each row: two rows give 472, an empty list keeps its 30.
        Assert.Equal(30 + 221 * requiredRows, notice.requiredList.SizeDelta.Y);
        Assert.Equal(30 + 221 * optionalRows, notice.optionalList.SizeDelta.Y);
        // The contents are 320 taller than the two lists together, whose fixed parts make up the
        // 60. With two rows in each list that is 380 + 884 = 1264.
        Assert.Equal(320 + 60 + 221 * (requiredRows + optionalRows), notice.contents!.SizeDelta.Y);

        // Rows come in bit order and show their picture at its native size.
        var expected = Enumerable.Range(0, 5).Where(i => ((require >> i) & 1) == 1).Select(i => notice.lstPermissionImage[i]);
        Assert.Equal(expected, required.Select(c => c.Name));
        foreach (var row in required.Concat(optionalChildren))
        {
            var image = row.GetComponent<Image>()!;
            // The path is compared with backslashes, and the row carries the name of its picture.
            Assert.Equal("PermissionNotice\\Images\\" + row.Name, image.Sprite!.ResourcePath);
            Assert.Equal(new Vector2(image.Sprite.TextureRect.Width, image.Sprite.TextureRect.Height), ((RectTransform)row.Transform).SizeDelta);
            Assert.Equal(200, image.Sprite.TextureRect.Height); // one row of the list is 221 tall: a card and its spacing
        }
        Assert.Empty(app.Engine.Errors); // the real template and its pictures load cleanly
    }

    /// <summary>
    /// Require keeps its default of two set bits, so the notice has rows and stays open even when
    /// the optional mask is 0.
    /// </summary>
    [Theory]
    [InlineData(0b10100, true)]
    [InlineData(0b00000, false)]
    public void WithoutOptionalPermissionsTheOptionalTitleDescriptionAndSpacerAreHidden(int optional, bool visible)
    {
        using var app = new PlatformAppHarness(new() { Optional = optional, StartScene = "SplashScene" });
        QLNativePopupController.ShowPermissionNotice();
        app.Engine.Frames(1);
        var notice = ShownNotice()!;
        // The whole tree is searched, since a hidden object has to be found as well. Single also
        // fails when a name is missing or occurs twice in the template.
        foreach (var name in new[] { "Optional_title", "Optional_desc", "Optional_offset" })
            Assert.Equal(visible, notice.SceneObject.SelfAndDescendants().Single(o => o.Name == name).ActiveSelf);
        Assert.True(notice.noticeImage!.ActiveSelf);
        Assert.False(notice.noticeText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheClockStandsStillWhileShownAndConfirmGoesToTheMainMenuOnceForever()
    {
        // Both boots below use this data folder, which makes the second one a later launch of the
        // same installation.
        var data = Soapwick.TestSupport.TempFolder.Create("soapwick-data");
        // The block ends the first harness before the second one boots on the same folder.
        using (var app = new PlatformAppHarness(new() { StartScene = "SplashScene", DataDir = data }))
        {
            QLNativePopupController.ShowPermissionNotice();
            app.Engine.Frames(2);
            var notice = ShownNotice()!;
            Assert.Equal(0f, Time.TimeScale);
            Assert.Equal(1.0f, notice.GetComponent<CanvasScaler>()!.MatchWidthOrHeight); // landscape 1560x720
            // 96 * 0.5 / 2.54 is about 18.9 and the cast drops the fraction, so the threshold is
            // 18 pixels.
            Assert.Equal((int)(96 * 0.5f / 2.54f), SceneObject.Find("PermissionEventSystem")!.GetComponent<EventSystem>()!.PixelDragThreshold);
            // Five seconds pass without a press and the scene stays, so the notice does not move
            // on by itself in that time.
            app.Engine.Seconds(5);
            Assert.Equal("SplashScene", app.Engine.Runtime.Scenes.ActiveSceneName);

            notice.button!.OnClick.Invoke();
            // No frame runs between the press and this check: the clock is released by the click
            // handler itself, before the menu has loaded.
            Assert.Equal(1f, Time.TimeScale);
            app.Engine.WaitFor(() => app.Engine.Runtime.Scenes.ActiveSceneName == "MainScene", 20, "the main menu");
            Assert.Null(ShownNotice());
            // This value stays in the data folder, and the second boot below shows no notice
            // because of it.
            Assert.Equal(1, StoredSettings.GetInt("permissionNotice"));
        }
        try
        {
            // The country is still the default KR, so it is the stored answer and not the country
            // that keeps the notice away here.
            using var again = new PlatformAppHarness(new() { StartScene = "SplashScene", DataDir = data });
            QLNativePopupController.ShowPermissionNotice();
            again.Engine.WaitFor(() => again.Engine.Runtime.Scenes.ActiveSceneName == "MainScene", 20, "the main menu");
            Assert.Null(ShownNotice());
            Assert.Equal(1f, Time.TimeScale);
        }
        finally { Soapwick.TestSupport.TempFolder.Delete(data); }
    }

    [Fact]
    public void WithNoPermissionsConfiguredTheNoticeRemovesItselfAndMovesOn()
    {
        using var app = new PlatformAppHarness(new() { Require = 0, Optional = 0, StartScene = "SplashScene" });
        QLNativePopupController.ShowPermissionNotice();
        app.Engine.WaitFor(() => app.Engine.Runtime.Scenes.ActiveSceneName == "MainScene", 20, "the main menu");
        Assert.Null(ShownNotice());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, StoredSettings.GetInt("permissionNotice")); // nothing was confirmed
    }

    [Fact]
    public void AMissingTemplateStillMovesOnToTheMainMenu()
    {
        using var app = new PlatformAppHarness(new() { StartScene = "SplashScene" });
        // The template is deleted from the harness's temporary content, not from the repository,
        // and after the boot, because it is the show call that has to cope with its absence. The
        // resource path uses backslashes, which are turned into slashes for the file system.
        File.Delete(Path.Combine(app.Engine.ContentDir, QLNativePopupController.PermissionNoticePath.Replace('\\', '/') + ".object.json"));
        QLNativePopupController.ShowPermissionNotice();
        app.Engine.WaitFor(() => app.Engine.Runtime.Scenes.ActiveSceneName == "MainScene", 20, "the main menu");
        Assert.Contains(app.Engine.Errors, e => e.Contains("permission notice is missing"));
    }

    [Fact]
    public void ThePortraitScreenMatchesMostlyTheWidth()
    {
        using var app = new PlatformAppHarness(new() { StartScene = "SplashScene" });
        // The size is set before the notice is shown, as the scaler's match value is expected to
        // follow the shape of the screen.
        app.Engine.Runtime.Screen.Width = 720;
        app.Engine.Runtime.Screen.Height = 1560;
        QLNativePopupController.ShowPermissionNotice();
        app.Engine.Frames(1);
        Assert.Equal(0.38f, ShownNotice()!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    /// <summary>
    /// The sizes cover a landscape, a square, a nearly square, a tall and a very wide window.
    /// </summary>
    [Theory]
    [InlineData(1560, 720)]
    [InlineData(1080, 1080)]
    [InlineData(960, 1080)]
    [InlineData(720, 1560)]
    [InlineData(3440, 1440)]
    public void AtEveryWindowShapeTheCardsFitTheColumnTheTextsKeepTheirSizeAndFiveCardsShowThatTheyScroll(int width, int height)
    {
        // The masks share no bit and together set all five, which gives two required and three
        // optional cards.
        using var app = new PlatformAppHarness(new() { Require = 0b00011, Optional = 0b11100, StartScene = "SplashScene" });
        app.Engine.Runtime.Screen.Width = width;
        app.Engine.Runtime.Screen.Height = height;
        QLNativePopupController.ShowPermissionNotice();
        app.Engine.Frames(3);
        var notice = ShownNotice()!;

        // Texts keep their size against the short side: the canvas meets it at 720 units whatever the shape.
        Assert.Equal(Math.Min(width, height) / 720f, notice.GetComponent<Canvas>()!.ScaleFactor, 3);

        RectTransform Rect(string path) => (RectTransform)notice.SceneObject.FindChild(path)!.Transform;
        var scroll = UiGeometry.ScreenRect(Rect("Scroll"));
        Assert.InRange(scroll.X, 0, width);
        Assert.InRange(scroll.XMax, 0, width);
        var cards = notice.requiredList!.SceneObject.Children.Concat(notice.optionalList!.SceneObject.Children).ToList();
        Assert.Equal(5, cards.Count);
        foreach (var card in cards)
        {
            // The cards are compared with the list sideways only, because the list scrolls up and
            // down and some cards lie beyond its edges there.
            var r = UiGeometry.ScreenRect((RectTransform)card.Transform);
            Assert.True(r.X >= scroll.X && r.XMax <= scroll.XMax, $"{card.Name} [{r.X:0}, {r.XMax:0}] is wider than the list [{scroll.X:0}, {scroll.XMax:0}]");
        }
        // The list lies between the header and the note and button under it.
        foreach (var other in new[] { "Header", "NoticeImage", "ConfirmButton" })
        {
            var o = UiGeometry.ScreenRect(Rect(other));
            // Lying wholly on either side counts as clear of the list, so the check does not
            // depend on which way Y runs.
            Assert.True(o.YMax <= scroll.Y || o.Y >= scroll.YMax, $"{other} overlaps the list");
            Assert.True(o.Y >= 0 && o.YMax <= height, $"{other} is not inside the window");
        }
        // Five cards are more than the list shows: its indicator says so.
        Assert.True(Rect("Scroll/Contents").Rect.Height > Rect("Scroll").Rect.Height);
        Assert.True(notice.SceneObject.FindChild("Scroll/ScrollTrack")!.ActiveSelf);
    }
}
