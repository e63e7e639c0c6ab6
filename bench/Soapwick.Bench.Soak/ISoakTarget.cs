using System.Text.Json.Nodes;

namespace Soapwick.Bench.Soak;

/// <summary>A running program the monkey drives: in this process through the headless harness, or another process
/// through its automation interface. Scenes, inputs and dialogs in the automation interface's own JSON.</summary>
interface ISoakTarget : IDisposable
{
    string Kind { get; }
    JsonObject Scene();
    JsonArray Dialogs();
    void PressDialog(int id, string label);
    /// <summary>Plays one POST /input body; false when the program refused it.</summary>
    bool Input(JsonObject body);
    /// <summary>Lets <paramref name="seconds"/> of app time pass.</summary>
    void Advance(double seconds);
    double AppTime { get; }
    /// <summary>Log lines since the last call, with whether each is an error.</summary>
    IReadOnlyList<(string Text, bool Error)> NewLogLines();
    /// <summary>Why the program is gone against its will, or null while it runs (or has quit as asked).</summary>
    string? Crash { get; }
    /// <summary>The program quit as a user asked it to (the back key twice).</summary>
    bool Quit { get; }
    /// <summary>Starts the program again on the same data folder after a quit.</summary>
    void Restart();
    long MemoryBytes { get; }
    /// <summary>Where the memory is (the automation interface's GET /memory), or null where it is not known.</summary>
    JsonObject? MemoryReport() => null;
    /// <summary>While set, app time runs no faster than wall time (a target that always runs in real time ignores it).</summary>
    bool RealTime { get => true; set { } }
}
