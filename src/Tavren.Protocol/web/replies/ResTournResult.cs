using TavrenWeb.Model;

namespace TavrenWeb.Net;

/// <summary>The tournament standings ("tournament_result").</summary>
public class ResTournResult : Response
{
    public TournResultData[]? result;
}
