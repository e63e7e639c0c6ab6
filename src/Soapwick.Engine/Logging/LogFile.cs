using System.Text;

namespace Soapwick.Engine;

/// <summary>
/// An append-only log file that is rolled over to "&lt;name&gt;.1" when it passes its size bound,
/// so the log of a long-running program never fills the disk.
/// </summary>
sealed class LogFile : IDisposable
{
    readonly string path;
    readonly long maxBytes;
    FileStream? stream;

    public LogFile(string path, long maxBytes)
    {
        this.path = path;
        this.maxBytes = maxBytes;
        Open();
    }

    public string FilePath => path;

    // Never through a link planted in the place of the log or its folder: lines would be appended to what it names.
    void Open() => stream = WriteGuard.OpenWrite(path, FileMode.Append);

    /// <summary>Appends one line. False when the file cannot take it any more (the file is then closed and the
    /// caller falls back to the console); never throws.</summary>
    public bool Append(string line)
    {
        if (stream == null) return false;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            if (stream.Length + bytes.Length > maxBytes) Roll();
            stream!.Write(bytes);
            stream.Flush();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // A full or vanished disk, or a roll-over that could not rename, must not take the program down with it.
            Failure = ex.Message;
            Dispose();
            return false;
        }
    }

    /// <summary>Why the file stopped taking lines, once it did.</summary>
    public string? Failure { get; private set; }

    void Roll()
    {
        stream!.Dispose();
        stream = null;
        File.Move(path, path + ".1", overwrite: true);
        Open();
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
