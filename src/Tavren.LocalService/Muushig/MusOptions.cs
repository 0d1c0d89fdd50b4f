using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Muushig;

/// <summary>Timing of the Muushig tables: the <see cref="TableOptions"/> every seated game has, and the pause between deals.</summary>
public sealed class MusOptions : TableOptions
{
    /// <summary>The wait between the end of one deal and the next deal of a match (a table adds up to a fifth at random).</summary>
    public TimeSpan DealPause { get; set; } = TimeSpan.FromSeconds(3);

    public static MusOptions From(ServiceOptions o) => From<MusOptions>(o);
}
