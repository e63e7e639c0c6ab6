namespace Soapwick.Backend.Messaging;

/// <summary>At most its count of store calls of the long polls and token checks of one server at once; the others
/// wait without a thread. One per server, from the container.</summary>
sealed class StoreCallGate(int count) : SemaphoreSlim(count, count);
