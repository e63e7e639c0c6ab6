namespace Soapwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The log and messages hold Korean: a Windows console's own code page would print them as question marks.
        if (OperatingSystem.IsWindows()) Console.OutputEncoding = new System.Text.UTF8Encoding(false);
        return CommandLine.Run(args, Launcher.Run);
    }
}
