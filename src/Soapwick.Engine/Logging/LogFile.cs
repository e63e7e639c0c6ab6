using System.Text;

namespace Soapwick.Engine;

/// <summary>
/// An append-only log file that is rolled over to "<name>.1" when it passes its size bound,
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
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Open();
    }

    void Open() => stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    public void Append(string line)
    {
        if (stream == null) return;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            if (stream.Length + bytes.Length > maxBytes) Roll();
            stream.Write(bytes);
            stream.Flush();
        }
        catch (IOException)
        {
            // A full or vanished disk must not take the program down with it; the console still has the line.
        }
    }

    void Roll()
    {
        stream!.Dispose();
        File.Move(path, path + ".1", overwrite: true);
        Open();
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
