/*
 * Boots the whole platform twice on one data folder holding a single damaged file. The first start
 * has to report the damage once, run on defaults and keep new values; the second has to come up
 * without errors and read those values back. The table supplies the file and its damage, and the
 * same checks run for each row, whichever file was hit.
 */
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Storage;

/// <summary>A start with one damaged kept file: the start goes on with defaults, the file is moved aside with one log
/// line naming it, and the next start is clean.</summary>
public sealed class DamagedKeptFilesTests : IDisposable
{
    readonly string data = TempFolder.Create("soapwick-data");

    public void Dispose() => TempFolder.Delete(data);

    /// <summary>
    /// The rows break at different depths: text that is not JSON, JSON of the wrong shape, and
    /// well-formed entries with a value of the wrong type or range. 4294967296 is 2 to the power
    /// 32, one more than 32 bits can hold; the longer id does not fit 64 bits either.
    /// </summary>
    public static TheoryData<string, string?> Damaged => new()
    {
        // file, content (null: a folder stands where the file belongs, so reading it is refused like a file the
        // user may not read)
        { "settings.json", "{\"policy_agree\": 1," },
        { "settings.json", "[1, 2]" },
        { "settings.json", null },
        { "platform/permissions.json", "{\"android.permission.CAMERA\": {\"state\": \"Granted\"}}" },
        { "platform/permissions.json", "{\"android.permission.CAMERA\": 1}" },
        { "platform/permissions.json", "{\"android.permission.CAMERA\": \"Maybe\"}" },
        { "platform/permissions.json", "not json" },
        { "platform/permissions.json", null },
        { "platform/notifications.json", "{\"channels\": [{\"id\": 7, \"name\": \"n\"}]}" },
        { "platform/notifications.json", Scheduled("{\"a\": 1}") },
        { "platform/notifications.json", Scheduled("4294967296") },
        { "platform/notifications.json", Scheduled("99999999999999999999999") },
        { "platform/notifications.json", "{\"channels\": {}}" },
        { "platform/notifications.json", null },
        { "platform/device-id", "not a device id" },
        { "platform/device-id", null },
    };

    /// <summary>
    /// The id is pasted in as raw JSON, so it may be an object or an oversized number. All the rest
    /// is well formed, which leaves the id as the only reason to refuse the file.
    /// </summary>
    static string Scheduled(string id) =>
        "{\"nextId\": 2, \"channels\": [{\"id\": \"c\", \"name\": \"n\"}], \"scheduled\": [{\"id\": " + id +
        ", \"channel\": \"c\", \"title\": \"t\", \"text\": \"x\", \"fireTime\": \"2030-01-01T10:00:00\"}]}";

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_and_the_program_starts_with_defaults(string name, string? content)
    {
        string file = Path.Combine(data, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The inner folder turns the file's own path into a directory that is not empty, so moving
        // it aside has to work for a directory with content.
        if (content == null) Directory.CreateDirectory(Path.Combine(file, "inside"));
        else File.WriteAllText(file, content);

        // This harness must be disposed before the folder is inspected and started on again. It
        // was handed the data folder, so it does not delete it.
        using (var started = new PlatformHarness(dataDir: data))
        {
            started.Engine.Frames(3);
            var errors = started.Engine.Errors.ToList();
            Assert.Single(errors, e => e.Contains(file, StringComparison.Ordinal));
            // Together with the line above: there is one error in all, and it names both the
            // damaged file and the place it went.
            Assert.Contains(".unreadable-", Assert.Single(errors));
            Assert.Equal(PermissionStatus.NeverAsked, started.Host.Permissions.StatusOf(PermissionNames.Camera));
            Assert.Empty(started.Host.Notifications.Store.Scheduled);
            // The defaults are kept again from now on.
            started.Host.Permissions.SetInSystemSettings(PermissionNames.Camera, granted: true);
            started.Host.Notifications.Store.RegisterChannel(new NotificationChannel("c", "n", "", NotificationImportance.Default));
            started.Engine.Runtime.Settings.SetInt("policy_agree", 1);
        }
        // Looks for entries, not just files, since in the null rows a folder was moved.
        var aside = Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".unreadable-*");
        Assert.Single(aside);
        if (content != null) Assert.Equal(content, File.ReadAllText(aside[0]));

        using var again = new PlatformHarness(dataDir: data);
        again.Engine.Frames(3);
        Assert.Empty(again.Engine.Errors);
        Assert.Equal(PermissionStatus.Granted, again.Host.Permissions.StatusOf(PermissionNames.Camera));
        // Shows that the replacement was really written: a value held only in memory would be gone
        // after the first shutdown.
        Assert.Equal(1, again.Engine.Runtime.Settings.GetInt("policy_agree"));
    }
}
