namespace Soapwick.Engine;

/// <summary>Facts about the running program and a way to close it.</summary>
public static class Application
{
    static EngineRuntime Runtime => EngineRuntime.Require();
    public static string ProductName => Runtime.Options.ProductName;
    public static string Version => Runtime.Options.Version;
    public static string Identifier => Runtime.Options.Identifier;
    /// <summary>The folder the program may write to (the data folder).</summary>
    public static string PersistentDataPath => Runtime.Options.DataDirectory;
    public static bool IsFocused => Runtime.HasFocus;
    public static void Quit() => Runtime.RequestQuit();
}
