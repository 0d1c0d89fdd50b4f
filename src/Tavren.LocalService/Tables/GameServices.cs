using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Tavren.LocalService.Tables;

/// <summary>The registrations every game server's module makes.</summary>
internal static class GameServices
{
    /// <summary>
    /// What a game server stands on: the scheduler and the store writer all games share (once,
    /// whichever game comes first), and the game's own store with its schema steps.
    /// </summary>
    public static void AddGameStore<TStore>(this IServiceCollection services, IEnumerable<StoreMigration> migrations) where TStore : GameStore
    {
        services.TryAddSingleton<GameScheduler>();
        services.TryAddSingleton<GameStoreWriter>();
        services.TryAddSingleton<TStore>();
        foreach (var step in migrations) services.AddSingleton(step);
    }
}
