/*
 * Feeds well-formed, malformed and deliberately slow-to-match addresses to FormInput.IsEmail and
 * compares its verdict.
 */
using Tavren.LocalService.Gateway;

namespace Tavren.LocalService.Tests.Gateway;

public class EmailCheckTests
{
    /// <summary>
    /// Member data is used because the long addresses are built at run time, and InlineData takes
    /// constants only. The short bad rows each break one thing, such as "user@host", whose domain
    /// has no dot.
    /// </summary>
    public static TheoryData<string, bool> Addresses() => new()
    {
        { "player@example.mn", true },
        { "First.Last+cards@mail.example.com", true },
        { "o'brien@x-y.org", true },
        { "no-at-sign.example.com", false },
        { "two@@example.com", false },
        { "dot.@example.com", false },
        { "user@-host.com", false },
        { "user@host", false },
        { "", false },
        // Inputs that make a backtracking matcher take its longest; answered at once, never by a time-out.
        { "a@" + string.Concat(Enumerable.Repeat("a-", 120)) + "!", false },
        { string.Concat(Enumerable.Repeat("a.", 120)) + "@", false },
        { "a@" + new string('b', 250), false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Addresses_are_judged_by_their_shape(string address, bool valid) =>
        Assert.Equal(valid, FormInput.IsEmail(address));
}
