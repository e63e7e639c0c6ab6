namespace Soapwick.Backend.Store;

/// <summary>A store the services cannot start on: a failed migration, a database newer than the program, an
/// unreachable server.</summary>
public sealed class BackendStoreException(string message, Exception? inner = null) : Exception(message, inner);
