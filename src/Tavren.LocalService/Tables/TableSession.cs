namespace Tavren.LocalService.Tables;

/// <summary>
/// A web game's viewer as its table knows it: the link messages go to, the signed-in user it
/// joined as, and the table it is at. The transport's adapter derives one per connection.
/// </summary>
public abstract class TableSession : ITableLink
{
    public abstract string Id { get; }

    public long UserId { get; set; }

    public string Username { get; set; } = "";

    public string Lang { get; set; } = "";

    /// <summary>The table the viewer is at; set and cleared by the table.</summary>
    public SeatedTable? Table { get; set; }
}
