/*
 * Gives a test a booted engine with a desktop host, running on a content folder written for that
 * test alone. The constructor writes the folder through MakeContent, boots the engine on it and
 * installs the host from a callback that runs during the boot; Dispose takes the three down again.
 * Tests then drive frames through Engine and answer dialogs through Press. The host and the
 * dialogs are static, and Shutdown takes no argument, so keep one harness alive at a time.
 */
using Quillon.Dev;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.platform;

/// <summary>
/// Boots the app's code headless on the desktop platform: the engine's own dialogs (pressed as a user would), a
/// recording notification sink, a link opener that finds no handler unless told, and a content folder holding the
/// real permission-notice template, build settings chosen by the test, a "MainScene" and the texts the Parts name.
/// </summary>
sealed class PlatformAppHarness : IDisposable
{
    public readonly Harness Engine;
    public readonly DesktopHost Host;
    public readonly RecordingSink Sink = new();
    /// <summary>
    /// This folder belongs to the harness, which deletes it in Dispose. The data folder named in
    /// the options stays the caller's to remove.
    /// </summary>
    readonly TestContent? ownContent;

    public record Options
    {
        public string Language { get; init; } = "ko";
        public string Country { get; init; } = "KR";
        public string? Link { get; init; }
        public int NavigationBar { get; init; }
        public bool TestMode { get; init; }
        public string[] Grants { get; init; } = [];
        /// <summary>Build-settings permission flags, bit 0 to 4 (internet, network state, camera, record, write).</summary>
        public int Require { get; init; } = 0b00011;
        /// <summary>
        /// With the defaults, bits 0 and 1 are required and bits 2 and 4 optional. Bit 3 is in
        /// neither mask and gets no row.
        /// </summary>
        public int Optional { get; init; } = 0b10100;
        /// <summary>
        /// Pass the same folder to two harnesses, one after the other, to let stored settings live
        /// on into the second boot.
        /// </summary>
        public string? DataDir { get; init; }
        public UrlOpener? Urls { get; init; }
        public string? StartScene { get; init; }
    }

    public PlatformAppHarness(Options? options = null)
    {
        var o = options ?? new Options();
        ownContent = MakeContent(o);
        // A lambda may not assign a readonly field, so the callback fills this local and the
        // constructor copies it to Host afterwards.
        DesktopHost? host = null;
        var sink = Sink;
        // The host is installed in beforeStart so that the app's code finds its language, country
        // and dialogs in place when it starts. Without an opener in the options, links go to
        // /bin/false, a program that does nothing but fail.
        Engine = Harness.Boot(contentDir: ownContent.Directory, dataDir: o.DataDir, startScene: o.StartScene,
            assemblies: [typeof(QLApplication).Assembly], beforeStart: rt =>
            host = DesktopPlatform.Install(new PlatformSettings
            {
                Language = o.Language, Country = o.Country, LaunchLink = o.Link, NavigationBarHeight = o.NavigationBar,
                TestMode = o.TestMode, Grants = o.Grants,
            }, rt, new EngineDialogs(), o.Urls ?? new UrlOpener("/bin/false", "/bin/false"), sink, listenForLinks: false));
        // The value is set by now, because Boot has run the callback before returning.
        Host = host!;
    }

    /// <summary>
    /// The index of a name is its bit number in Require and Optional, so the order must stay as the
    /// comment on Require gives it.
    /// </summary>
    static readonly string[] flagNames = ["Internet", "NetworkState", "Camera", "Record", "WriteExternal"];

    static TestContent MakeContent(Options o)
    {
        var content = new TestContent();
        // The template is read from the repository, so a change to it reaches the tests, and a
        // missing one makes the constructor throw.
        var template = Path.Combine(RepositoryContent, QLNativePopupController.PermissionNoticePath.Replace('\\', '/') + ".object.json");
        content.File(QLNativePopupController.PermissionNoticePath + ".object.json", File.ReadAllText(template));
        // The cards at the size the built pictures have, so the notice is laid out as it is shown.
        foreach (var picture in new[] { "internet", "network_state", "camera", "record", "write_external" })
        {
            // Just the width and height are taken from the repository's picture; no pixels are
            // copied.
            var (w, h) = PngSize(Path.Combine(RepositoryContent, "PermissionNotice", "Images", "qlpermission_" + picture + ".png"));
            content.Bytes(QLPermissionNotice.ImagesPath + "qlpermission_" + picture + ".png", PngHeader(w, h));
        }
        // The notice's background and button pictures.
        content.Bytes("_common/images/scene_bg.png", PngHeader(1560, 720));
        content.Bytes("PermissionNotice/Images/btn_confirm.png", PngHeader(360, 90));
        var settings = new List<string> { "\"type\": \"QLProjectAppSettings\"" };
        // Each flag becomes two settings. With Require 0b00011, i = 0 writes "RequireInternet":
        // true and i = 2 writes "RequireCamera": false.
        for (int i = 0; i < flagNames.Length; i++)
        {
            settings.Add($"\"Require{flagNames[i]}\": {(((o.Require >> i) & 1) == 1 ? "true" : "false")}");
            settings.Add($"\"Optional{flagNames[i]}\": {(((o.Optional >> i) & 1) == 1 ? "true" : "false")}");
        }
        content.File("QLSettingAppInfo.asset.json", "{" + string.Join(",", settings) + "}");
        // The scenes hold one marker object each, since the tests recognise a scene by its name.
        content.Scene("MainScene", """{"objects": [{"name": "MenuMarker"}]}""");
        content.Scene("SplashScene", """{"objects": [{"name": "TitleMarker"}]}""");
        content.File("Localization/strings.json", """
            {
              "local_noti_day": {"ko": "양치할 시간이에요 ", "en": "Time to brush "},
              "alert_button_ok": {"ko": "확인", "en": "OK"},
              "alert_button_cancel": {"ko": "취소", "en": "Cancel"},
              "camer_permission_denied": {"ko": "카메라 권한이 필요해요", "en": "The camera permission is needed"},
              "photo_access_denied_msg": {"ko": "사진 권한이 필요해요", "en": "The photo permission is needed"}
            }
            """);
        return content;
    }

    static (int Width, int Height) PngSize(string path)
    {
        // In a PNG the width is at byte 16 and the height at byte 20, both big-endian, after the
        // 8-byte signature and the length and type of the first chunk. ReadExactly throws on a
        // file shorter than these 24 bytes.
        var head = new byte[24];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    /// <summary>A PNG file's header and end chunk: enough for the engine to know the picture's size.</summary>
    static byte[] PngHeader(int width, int height)
    {
        // 45 bytes are 8 of signature, 25 for the IHDR chunk and 12 for the IEND chunk, whose type
        // starts at 33 + 4 = 37.
        var bytes = new byte[45];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // Eight bits per channel and, in the next byte, colour type 6, which is RGB with alpha.
        bytes[24] = 8;
        bytes[25] = 6;
        "IEND"u8.CopyTo(bytes.AsSpan(37));
        return bytes;
    }

    public static string RepositoryContent => Path.Combine(RepositoryRoot.Find(), "content");

    public string DataDir => Engine.DataDir;

    /// <summary>The one open host dialog.</summary>
    public AlertDialog Dialog => Assert.Single(NativeDialogs.Open);

    /// <summary>
    /// Fails unless exactly one dialog is open and it has a button with this label. The frame
    /// afterwards lets the app act on the answer.
    /// </summary>
    public void Press(string label)
    {
        Assert.True(NativeDialogs.Press(Dialog.Id, label), $"no button \"{label}\"");
        Engine.Frames(1);
    }

    public void Dispose()
    {
        // The host goes first, while the engine it was installed into still exists, and the
        // content folder goes last, when the engine no longer runs on it.
        DesktopPlatform.Shutdown();
        Engine.Dispose();
        ownContent?.Dispose();
    }
}

/// <summary>
/// Keeps notifications in the order they were shown, so that a test can look at them.
/// </summary>
sealed class RecordingSink : INotificationSink
{
    public readonly List<ScheduledNotification> Shown = new();
    public void Show(ScheduledNotification notification) => Shown.Add(notification);
}
