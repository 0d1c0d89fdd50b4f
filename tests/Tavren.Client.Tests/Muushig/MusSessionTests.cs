/*
 * Checks that a missing stored token still lets `join` go out, after the `lang` at index 0.
 */
namespace Tavren.Client.Tests.Muushig;

public sealed class MusSessionTests
{
    [Fact]
    public void WithNoStoredToken_TheTableJoinsWithAnEmptyToken()
    {
        using var t = new MusHarness(token: null);
        t.Raise("connect");
        Assert.Equal(("join", "[\"room-1\",\"\"]"), t.Socket.Sent[1]);
    }
}
