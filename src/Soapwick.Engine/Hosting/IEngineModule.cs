namespace Soapwick.Engine;

/// <summary>
/// A subsystem that plugs its passes into the frame loop (tweens, contacts, animation, particles, sound).
/// Every module of the engine's assembly and of the app's assemblies is created and installed when an engine
/// starts, in the order of their type names; a module needs a public parameterless constructor.
/// </summary>
public interface IEngineModule
{
    void Install(EngineRuntime runtime);
}
