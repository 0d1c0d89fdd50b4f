using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Big2;

/// <summary>Timing of the Big2 tables: the <see cref="TableOptions"/> every seated game has.</summary>
public sealed class Big2Options : TableOptions
{
    public static Big2Options From(ServiceOptions o) => From<Big2Options>(o);
}
