namespace Tavren.LocalService;

/// <summary>Whose unfinished games: this node's own, or those of the nodes no longer running.</summary>
public enum UnfinishedOf { GoneNodes, ThisNode }
