using Soapwick.Engine;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// A part of the window host that needs the real window or devices (the sound device, video upload).
/// The window host creates every implementation in this assembly (public parameterless constructor) after the
/// window opens, installs them in the order of their type names, and shuts them down in reverse order before
/// the window closes.
/// </summary>
public interface IWindowModule
{
    void Install(EngineRuntime runtime);
    void Shutdown();
}
