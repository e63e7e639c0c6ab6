namespace Soapwick.HostBridge;

/// <summary>Java classes the app names that belong to the engine's host rather than to Android.</summary>
public static class KnownClasses
{
    /// <summary>The engine's player class, whose static field "currentActivity" is the hosting activity.</summary>
    public const string PlayerClass = "org.soapwick.engine.EnginePlayer";
    public const string TestModeClass = "kr.co.quillon.qlpatcher.QLTestMode";
}
