/*
 * Runs the autoplayer against a real service hosted in the test process and compares its result
 * with what the service's own Store and RoomRegistry hold. Most tests start a ClientWorld, call
 * Autoplay.Play on its host and inspect the returned failure text, game counts and balance. The
 * language test goes through Autoplay.Run instead, with a server address that does not answer.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Tavren.App;
using Tavren.LocalService;

namespace Tavren.EndToEnd.Tests;

[Collection(Big2EndToEnd.NAME)]
public sealed class Big2EndToEndTests
{
    /// <summary>
    /// Reads the balance from the service's store, not from the client, so it can confirm what the
    /// client displayed. An unknown user throws with the name, which is clearer than a failed
    /// comparison with null.
    /// </summary>
    private static int BalanceOf(ClientWorld world, string username) =>
        world.Service.Services.GetRequiredService<Store>().FindUserByName(username)?.Balance
        ?? throw new InvalidOperationException("no user " + username);

    [Fact]
    public async Task TheHeadlessClient_PlaysAWholeGameAgainstThreeBots_AndShowsTheSettledBalance()
    {
        await using var world = await ClientWorld.StartAsync();
        // A random name of 3 + 8 = 11 characters has no account yet, so the run has to register it
        // before it can play.
        var user = "e2e" + Guid.NewGuid().ToString("N")[..8];
        var settings = new AutoplaySettings { Games = 1, User = user, Password = "pass-" + user, Room = "bronze", TimeoutSeconds = 120 };

        var result = Autoplay.Play(world.Host, settings);

        Assert.True(result.Failure is null, result.Failure);
        Assert.Equal(1, result.Games);
        Assert.Equal(1, result.Won + result.Lost);
        var settled = BalanceOf(world, user);
        Assert.Equal(settled.ToString(CultureInfo.InvariantCulture), result.Balance);
        Assert.NotEqual(world.Service.Services.GetRequiredService<ServiceOptions>().StartingBalance, settled); // a bronze game moves money
        // the autoplayer plays only what the rules allow: the server refused none of its moves
        Assert.DoesNotContain(world.World.Log.Lines, l => l.Contains("the server refused", StringComparison.Ordinal));
        // it left by pressing Exit, so the service gave its seat up at once
        var id = world.Service.Services.GetRequiredService<Store>().FindUserByName(user)!.Id;
        Assert.DoesNotContain(world.Service.Services.GetRequiredService<RoomRegistry>().Rooms(Games.Big2), r => r.Seated.Contains(id));
    }

    [Fact]
    public async Task AWrongPasswordForAnExistingAccount_EndsTheRunWithTheGatewaysAnswer()
    {
        await using var world = await ClientWorld.StartAsync();
        var user = "e2e" + Guid.NewGuid().ToString("N")[..8];
        // The account is put straight into the store with another password. Sign-in then fails on
        // the password and registration on the taken name, which is why the failure must mention
        // both.
        world.Service.Services.GetRequiredService<Store>().CreateUser(
            new NewAccount(user, user, user + "@example.com", "99112233", "5000123", "the-right-one"), out _);
        var settings = new AutoplaySettings { Games = 1, User = user, Password = "a-wrong-one", TimeoutSeconds = 60 };

        var result = Autoplay.Play(world.Host, settings);

        Assert.NotNull(result.Failure);
        Assert.Contains(user, result.Failure);
        // Without this check a run that merely sat out its 60 seconds could pass as a refusal.
        Assert.DoesNotContain("timed out", result.Failure);
        Assert.Equal(0, result.Games);
        // both answers are said: the sign-in's and the registration's
        Assert.Contains("nor register it", result.Failure);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("mn")]
    public void AnAutoplayRun_SpeaksTheLanguageAskedFor(string language)
    {
        var before = Localization.Language;
        try
        {
            // Starts from the other language, so the final check passes only if Run really
            // switched: asked for "en", it begins in "mn".
            Localization.SetLanguage(language == "en" ? "mn" : "en");
            // a deployment that does not answer: the run ends at once, in the language it was given
            var options = AppOptions.Parse(["--headless", "--lang", language, "--server", "http://127.0.0.1:9/api/domain"]);
            var code = Autoplay.Run(options, new AutoplaySettings { TimeoutSeconds = 5 }, [], TextWriter.Null, TextWriter.Null);

            Assert.Equal(1, code);
            Assert.Equal(language, Localization.Language);
        }
        finally
        {
            // The language is process-wide; later tests compare translated messages and must find
            // it as it was.
            Localization.SetLanguage(before);
        }
    }

    /// <summary>
    /// Each row is user, password and a text the failure must contain. The 200-character name is
    /// over the limit, and only the limit's number is looked for, so the wording may change; the
    /// empty password expects the whole FILL_ALL message.
    /// </summary>
    public static TheoryData<string, string, string> FormRefusals => new()
    {
        { new string('x', 200), "pass-long", TavrenWeb.View.InputLimit.USERNAME.ToString(CultureInfo.InvariantCulture) },
        { "e2e-nopassword", "", Tavren.View.RegisterDialog.FILL_ALL },
    };

    [Theory]
    [MemberData(nameof(FormRefusals))]
    public async Task AnAccountTheFormsRefuse_EndsTheRunWithTheFormsOwnMessage(string user, string password, string said)
    {
        await using var world = await ClientWorld.StartAsync();
        var settings = new AutoplaySettings { Games = 1, User = user, Password = password, TimeoutSeconds = 60 };

        var result = Autoplay.Play(world.Host, settings);

        Assert.NotNull(result.Failure);
        Assert.DoesNotContain("timed out", result.Failure);
        // the message box may show the text translated
        Assert.True(result.Failure.Contains(said, StringComparison.Ordinal) || result.Failure.Contains(Localization.Text(said), StringComparison.Ordinal), result.Failure);
        Assert.Equal(0, result.Games);
    }
}

/// <summary>
/// Test classes join by this name, and xUnit then runs them one after another and not alongside
/// other collections. They share one client world and one language per process, so parallel runs
/// would disturb each other.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class Big2EndToEnd
{
    public const string NAME = "Big2 end to end";
}
