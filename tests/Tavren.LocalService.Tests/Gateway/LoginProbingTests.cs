/*
 * Checks the sign-in path against a started gateway, first for the hash work a password check
 * costs and then for the attempt limits per account and per address. The work test calls the store
 * directly and reads a per-thread iteration counter, while the limit tests go through the web
 * login, and in one case the older TCP gateway too. Each test starts its own host with one changed
 * option, so no attempts carry over from one test to another.
 */
using Tavren.LocalService.Gateway;
using Tavren.LocalService.TcpGateway;
using Tavren.LocalService.Tests.TcpGateway;
using Tavren.Net.Message.Gateway;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>Sign-ins tell nothing about which accounts exist, and a flood of guesses is cut off.</summary>
public sealed class LoginProbingTests
{
    [Fact]
    public async Task Every_sign_in_costs_the_same_hash_work_whether_the_account_exists_or_not()
    {
        await using var gw = await GatewayHost.StartAsync(o => o.PasswordIterations = 1234);
        await gw.RegisterAsync("alice", "alice@example.com");
        var store = gw.Store;

        long Work(Action signIn)
        {
            // The counter belongs to the current thread, so the check must run synchronously
            // inside this call; work done on another thread would not show in the difference.
            long before = PasswordHasher.IterationsOnThisThread;
            signIn();
            return PasswordHasher.IterationsOnThisThread - before;
        }

        // A right password, a wrong one and an unknown name are all measured, the last two by
        // plain password and by digest. An early return for "nobody" would show as 0 instead of
        // 1234.
        long[] work =
        [
            Work(() => Assert.NotNull(store.CheckPassword("alice", GatewayHost.Password))),
            Work(() => Assert.Null(store.CheckPassword("alice", "wrong"))),
            Work(() => Assert.Null(store.CheckPassword("nobody", "wrong"))),
            Work(() => Assert.Null(store.CheckPasswordDigest("alice", PasswordHasher.Digest("wrong")))),
            Work(() => Assert.Null(store.CheckPasswordDigest("nobody", PasswordHasher.Digest("wrong")))),
        ];

        Assert.All(work, w => Assert.Equal(1234, w));
    }

    [Fact]
    public async Task Past_its_attempts_an_account_is_refused_even_the_right_password_and_others_still_sign_in()
    {
        await using var gw = await GatewayHost.StartAsync(o => o.LoginAttemptsPerAccount = 3);
        await gw.RegisterAsync("alice", "alice@example.com");
        await gw.RegisterAsync("bob", "bob@example.com");

        // The guesses are written "ALICE" and the next attempt "alice", so the limit of 3 is
        // reached only if both spellings count as one account.
        for (int i = 0; i < 3; i++)
            Assert.Equal("Wrong user name or password.", await LoginMessage(gw, "ALICE", "guess" + i));

        Assert.Equal(GatewayOperations.TooManyAttempts, await LoginMessage(gw, "alice", GatewayHost.Password));
        // The older stack's gateway counts the same attempts.
        using var tcp = TcpGatewayTestClient.Open(gw.Host.Endpoints.Find(ServiceEndpoints.TcpGateway)!.Port);
        tcp.Send(new ReqClientLogin { loginid = "alice", loginpwd = PasswordHasher.Digest(GatewayHost.Password) });
        Assert.Equal(TcpGatewayConnection.LoginLimited, tcp.Next<ResClientLogin>().result);

        await gw.OkAsync("login", null, ("username", "bob"), ("password", GatewayHost.Password));
    }

    [Fact]
    public async Task Past_its_attempts_an_address_is_refused_for_every_account()
    {
        await using var gw = await GatewayHost.StartAsync(o => o.LoginAttemptsPerAddress = 4);
        await gw.RegisterAsync("carol", "carol@example.com");

        // A different name each time keeps every account at one attempt, so only the address limit
        // of 4 can refuse carol, whose own name has not been tried.
        for (int i = 0; i < 4; i++)
            Assert.Equal("Wrong user name or password.", await LoginMessage(gw, "nobody" + i, "guess"));

        Assert.Equal(GatewayOperations.TooManyAttempts, await LoginMessage(gw, "carol", GatewayHost.Password));
    }

    private static async Task<string?> LoginMessage(GatewayHost gw, string username, string password)
    {
        var (status, json) = await gw.CallAsync("login", null, ("username", username), ("password", password));
        // A refused sign-in still answers with status 200, so the missing token and the message
        // are what tell it from a success.
        Assert.Equal(200, status);
        Assert.False(json.TryGetProperty("access_token", out _));
        return json.GetProperty("message").GetString();
    }
}
