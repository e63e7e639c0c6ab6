namespace Soapwick.Engine;

/// <summary>
/// A module of the engine (tweens, contacts, animation, particles, sound, UI) that installs its passes into the
/// frame loop with <see cref="EngineRuntime.AddPass"/>. Every module of the engine's assembly and of the app's
/// assemblies is created and installed when an engine starts; a module needs a public parameterless constructor.
/// When its passes run is written in <see cref="FramePasses.Order"/>, not by the order modules are installed in.
/// </summary>
public interface IEngineModule
{
    void Install(EngineRuntime runtime);
}
