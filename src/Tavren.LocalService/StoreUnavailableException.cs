namespace Tavren.LocalService;

/// <summary>The store's database cannot be reached (stopped, refusing the sign-in, not there).</summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
