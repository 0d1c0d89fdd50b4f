using Tavren.LocalService.Tables;

namespace Tavren.LocalService.WebGames;

/// <summary>
/// A seated game's server: a <see cref="GameNamespace{TTable}"/> with the game's store (whose
/// holds keep the stakes), its timing, and the settings its tables are made with.
/// </summary>
public abstract class GameServer<TStore, TOptions> : GameNamespace<SeatedTable>
    where TStore : GameStore
    where TOptions : TableOptions
{
    /// <param name="seats">the seats of one table</param>
    /// <param name="botNames">the names the bots that fill empty seats go by</param>
    protected GameServer(string name, string game, int seats, IReadOnlyList<string> botNames, TStore store, GameStoreWriter writer, GameTokens tokens,
        RoomRegistry registry, GameScheduler scheduler, TOptions options, ILogger? log)
        : base(name, game, tokens, registry, scheduler, writer, log, options.Seed, store?.Shared.Holds)
    {
        ArgumentNullException.ThrowIfNull(store);
        Store = store;
        Options = options;
        TableSettings = options.ToSettings(seats, botNames);
    }

    internal TStore Store { get; }

    internal TOptions Options { get; }

    internal TableSettings TableSettings { get; }
}
