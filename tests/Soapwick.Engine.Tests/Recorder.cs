/*
 * Lets a test check the order of lifecycle calls across several components. All instances append
 * to one static list, so entries stand in the order in which the calls came, and Take hands them
 * over and starts afresh.
 */
using Soapwick.Engine;

namespace Soapwick.Engine.Tests;

/// <summary>A component that writes each step it receives, as "Name.Step", into a shared journal.</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string Label = "";
    /// <summary>
    /// The label, when set, replaces the object's name, which keeps entries apart where names are
    /// shared.
    /// </summary>
    string Who => Label.Length > 0 ? Label : Name;

    protected internal override void Awake() => Journal.Add($"{Who}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Who}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Who}.Start");
    protected internal override void Update() => Journal.Add($"{Who}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{Who}.LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Who}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Who}.OnDestroy");
    /// <summary>
    /// The flag is written the .NET way, as in "Name.Focus(True)".
    /// </summary>
    protected internal override void OnApplicationFocus(bool hasFocus) => Journal.Add($"{Who}.Focus({hasFocus})");
    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Who}.Pause({paused})");
    protected internal override void OnApplicationQuit() => Journal.Add($"{Who}.Quit");

    public static List<string> Take()
    {
        // Copied before clearing, since returning the list itself would give the caller an emptied
        // one that later calls refill.
        var copy = Journal.ToList();
        Journal.Clear();
        return copy;
    }
}
