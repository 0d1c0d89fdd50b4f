namespace Tavren.LocalService;

/// <summary>
/// A game's own store, on top of the shared <see cref="Store"/> (accounts, balances, money
/// movements, histories): it writes the game's rows through <see cref="Store.InTransaction{T}"/>.
/// Its own tables, when it has any, come with <see cref="StoreMigration"/> steps under the game's
/// module name, registered by its module.
/// </summary>
public abstract class GameStore
{
    protected GameStore(Store shared)
    {
        ArgumentNullException.ThrowIfNull(shared);
        Shared = shared;
    }

    public Store Shared { get; }
}
