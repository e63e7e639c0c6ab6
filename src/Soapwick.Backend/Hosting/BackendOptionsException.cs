namespace Soapwick.Backend.Hosting;

/// <summary>A command line or setting the services cannot start with.</summary>
public sealed class BackendOptionsException(string message) : Exception(message);
