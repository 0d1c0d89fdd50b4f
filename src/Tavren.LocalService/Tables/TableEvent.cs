namespace Tavren.LocalService.Tables;

/// <summary>A web table's message: an event name and its positional arguments, as every web game's client reads them.</summary>
public readonly record struct TableEvent(string Name, object?[] Args);
