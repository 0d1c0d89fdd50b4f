namespace Tavren.App;

/// <summary>
/// The embedded service being started beside the window (null inside: none is needed, a server
/// was given), and its one shutdown, which may begin while the window is still closing.
/// </summary>
internal sealed class ServiceStart(Task<EmbeddedService?> starting)
{
    private Task? m_stopping;

    public Task<EmbeddedService?> Starting { get; } = starting;

    /// <summary>
    /// Stops the service once it is up (one that could not start has nothing to stop; its failure
    /// is reported where the start is awaited); every call returns the same shutdown.
    /// </summary>
    public Task StopAsync() => m_stopping ??= StopOnceStarted();

    private async Task StopOnceStarted()
    {
        await ((Task)Starting).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (Starting.IsCompletedSuccessfully && Starting.Result is { } service)
        {
            await service.DisposeAsync().ConfigureAwait(false);
        }
    }
}
