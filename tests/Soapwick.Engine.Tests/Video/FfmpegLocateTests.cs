/*
 * Tests the order in which Ffmpeg.Locate looks for a tool: the program's folder first, then the
 * folders of the given path, else null.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Video;

public class FfmpegLocateTests
{
    [Fact]
    public void The_tool_beside_the_program_wins_over_the_path_and_none_is_null()
    {
        var program = TempFolder.Create("soapwick-program");
        var onPath = TempFolder.Create("soapwick-path");
        try
        {
            var name = OperatingSystem.IsWindows() ? "ffprobe.exe" : "ffprobe";
            // The first entry does not exist, so the search has to pass over it to reach the
            // second.
            var path = string.Join(Path.PathSeparator, ["/nonexistent", onPath]);
            Assert.Null(Ffmpeg.Locate("ffprobe", program, path));
            File.WriteAllText(Path.Combine(onPath, name), "");
            Assert.Equal(Path.Combine(onPath, name), Ffmpeg.Locate("ffprobe", program, path));
            File.WriteAllText(Path.Combine(program, name), "");
            Assert.Equal(Path.Combine(program, name), Ffmpeg.Locate("ffprobe", program, path));
            // Only ffprobe was created, so another tool's name must not match it.
            Assert.Null(Ffmpeg.Locate("ffmpeg", program, path));
        }
        finally
        {
            TempFolder.Delete(program);
            TempFolder.Delete(onPath);
        }
    }
}
