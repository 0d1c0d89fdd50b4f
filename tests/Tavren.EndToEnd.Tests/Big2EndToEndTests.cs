using Tavren.App;

namespace Tavren.EndToEnd.Tests;

[Collection(Big2EndToEnd.NAME)]
public sealed class Big2EndToEndTests : IClassFixture<Big2ServiceFixture>
{
    private readonly Big2ServiceFixture m_service;

    public Big2EndToEndTests(Big2ServiceFixture service) => m_service = service;

    [Fact]
    public void TheHeadlessClient_PlaysAWholeGameAgainstThreeBots_AndShowsTheSettledBalance()
    {
        var user = "e2e" + Guid.NewGuid().ToString("N")[..8];
        var settings = new AutoplaySettings { Games = 1, User = user, Password = "pass-" + user, Room = "bronze", TimeoutSeconds = 120 };

        Tavren.Core.StaticState.ResetAll(); // hub handlers left behind by earlier tests' scenes
        var result = Autoplay.Play(m_service.Service.BaseUrl, settings, m_service.PrefsFolder(user));

        Assert.True(result.Failure is null, result.Failure);
        Assert.Equal(1, result.Games);
        Assert.Equal(1, result.Won + result.Lost);
        var settled = m_service.BalanceOf(user);
        Assert.Equal(settled.ToString(), result.Balance);
        Assert.NotEqual(100_000, settled); // a bronze game moves money either way
    }
}

[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class Big2EndToEnd
{
    public const string NAME = "Big2 end to end";
}
