/*
 * Gathers the locale, system version, model name and device id, which DesktopHost reads once in
 * its constructor. On Linux the version and model come from system files, and a missing or
 * unreadable file leads to a general value instead of a failed start. The device id is the one
 * fact written to disk.
 */
using System.Runtime.InteropServices;
using Soapwick.Engine;

namespace Soapwick.Platform;

/// <summary>What the desktop says about itself where the app asks about the phone.</summary>
public sealed class DeviceFacts
{
    public required LocaleFacts Locale { get; init; }
    /// <summary>The operating system's version text (from /etc/os-release, else the kernel's).</summary>
    public required string OsVersion { get; init; }
    public required string Model { get; init; }
    /// <summary>Stable for one data folder: made once and kept in it.</summary>
    public required string DeviceId { get; init; }

    public static DeviceFacts Read(PlatformSettings settings, string dataDir) => new()
    {
        Locale = LocaleFacts.Resolve(settings.Language, settings.Country, Environment.GetEnvironmentVariable),
        OsVersion = ReadOsVersion(),
        Model = ReadModel(),
        DeviceId = ReadOrMakeDeviceId(dataDir),
    };

    static string ReadOsVersion()
    {
        if (!OperatingSystem.IsLinux()) return Environment.OSVersion.Version.ToString();
        try
        {
            // The first matching line wins and loses its quotes: VERSION_ID="22.04" gives 22.04. A
            // file without such a line falls through to the return below.
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("VERSION_ID=", StringComparison.Ordinal)) return line["VERSION_ID=".Length..].Trim('"');
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Environment.OSVersion.Version.ToString();
    }

    static string ReadModel()
    {
        if (!OperatingSystem.IsLinux()) return "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        try
        {
            var name = File.ReadAllText("/sys/devices/virtual/dmi/id/product_name").Trim();
            // An empty name counts as missing, so Model is not blank.
            if (name.Length > 0) return name;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    }

    /// <summary>The id kept in "platform/device-id" of the data folder, made on first use.</summary>
    public static string ReadOrMakeDeviceId(string dataDir)
    {
        var file = Path.Combine(dataDir, "platform", "device-id");
        // The parser accepts only text that reads as a GUID, with surrounding white space trimmed,
        // and throws for anything else. When TryRead returns false, a new id is made.
        if (KeptFile.TryRead(file, text => Guid.TryParse(text.Trim(), out _) ? text.Trim()
                : throw new InvalidDataException("not a device id"), out var kept, "Device id"))
            return kept;
        var id = Guid.NewGuid().ToString("D");
        try
        {
            // The platform folder may not exist yet on first use.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            FileStore.WriteAllTextAtomic(file, id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"[Error] device id not kept: {ex.Message}"); }
        // An id that could not be written is still returned, so this run goes on, but the next
        // call makes a different one.
        return id;
    }
}
