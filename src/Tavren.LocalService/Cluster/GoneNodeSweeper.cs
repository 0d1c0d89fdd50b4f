using System.Data.Common;

namespace Tavren.LocalService.Cluster;

/// <summary>
/// Keeps the books whole when a node dies: each time the cluster's membership changes (a node
/// declared dead after kill -9, a crash or a lost network), the games the gone nodes ran are
/// settled as void (their leavers' forfeits paid, once, whichever node gets there first) and the
/// stakes their tables held are let go, and their rooms leave the store's room directory.
/// </summary>
internal sealed class GoneNodeSweeper(Store store, RoomRows rooms, IClusterMembershipService membership, ILogger<GoneNodeSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken).ConfigureAwait(false))
            {
                if (snapshot.Members.Values.All(m => m.Status != SiloStatus.Dead)) continue;
                await Task.Run(Sweep, stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private void Sweep()
    {
        try
        {
            var settled = store.SettleUnfinishedGames(UnfinishedOf.GoneNodes);
            var released = store.Holds.ReleaseLeftOver();
            rooms.RemoveLeftOver();
            if (settled + released > 0)
                log.LogWarning("A node of the cluster is gone: its games are void; settled {Forfeits} forfeits and released {Stakes} stakes", settled, released);
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException)
        {
            // the next change of membership tries again
            log.LogWarning(ex, "The games of a gone node could not be settled yet");
        }
    }
}
