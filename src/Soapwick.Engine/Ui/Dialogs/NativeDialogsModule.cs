namespace Soapwick.Engine;

/// <summary>Starts each engine with no dialogs left from the previous one and runs dialog callbacks in the input phase.</summary>
public sealed class NativeDialogsModule : IEngineModule
{
    public void Install(EngineRuntime runtime)
    {
        NativeDialogs.Reset();
        runtime.AddPass("native dialog callbacks", NativeDialogs.RunPendingCallbacks);
    }
}
