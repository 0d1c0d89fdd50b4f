/*
 * Holds one standing; WebJson writes unset waves as an empty list.
 */
namespace TavrenWeb.Model;

/// <summary>One tournament standing.</summary>
public class TournResultData
{
    public string? username;
    public int points;
    public int wave;
    public List<int>? waves;
}
