namespace Dicemoor.Server.Storage;

/// <summary>The store has more writes waiting than it takes; the caller should come back shortly.</summary>
public sealed class StoreBusyException(string message) : Exception(message);
