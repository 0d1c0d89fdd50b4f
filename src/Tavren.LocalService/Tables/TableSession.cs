namespace Tavren.LocalService.Tables;

/// <summary>
/// What a game namespace's socket is: the signed-in user it joined as, and its table. A game may
/// keep more per socket in a subclass (see <see cref="GameNamespace{TTable}.NewSession"/>).
/// </summary>
public class TableSession
{
    public long UserId { get; set; }

    public string Username { get; set; } = "";

    public string Lang { get; set; } = "";

    public SeatedTable? Table { get; set; }
}
