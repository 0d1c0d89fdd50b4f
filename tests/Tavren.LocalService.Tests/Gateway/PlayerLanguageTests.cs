/*
 * Checks the wording of player-facing texts at three levels: the text table by itself, the replies
 * of a running gateway and a Big2 table, and the string literals in the service's source files.
 * English texts are the keys of the table, and Mongolian is the answer whenever English is not
 * asked for. The last test reads the source tree from disk, so it needs the "src" folder somewhere
 * above the test's output folder.
 */
using System.Text.RegularExpressions;
using Tavren.LocalService.Tests.Big2;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>The service answers every player-facing text in the language the client asked for.</summary>
public sealed class PlayerLanguageTests
{
    [Theory]
    [InlineData(null, "mn")]
    [InlineData("", "mn")]
    [InlineData("mn", "mn")]
    [InlineData("en", "en")]
    [InlineData("EN-gb", "en")]
    [InlineData("en;q=0.9, mn;q=0.5", "en")]
    [InlineData("mn, en", "mn")]
    [InlineData("fr", "mn")]
    [InlineData("*", "mn")]
    public void The_first_language_of_the_header_decides_and_anything_but_english_is_mongolian(string? header, string language) =>
        Assert.Equal(language, PlayerText.LanguageOf(header));

    [Fact]
    public void Every_text_of_the_table_has_a_mongolian_wording_with_the_same_parts()
    {
        // Matches numbered placeholders such as {0}, the parts both wordings must share.
        var holes = new Regex(@"\{\d+\}");
        foreach (var english in PlayerText.Keys)
        {
            var mn = PlayerText.MongolianOf(english);
            Assert.False(string.IsNullOrWhiteSpace(mn), english);
            // One letter from the Cyrillic block is enough, which catches an entry whose English
            // was merely copied over.
            Assert.True(mn!.Any(c => c is >= '\u0400' and <= '\u04FF'), english);
            // Both lists are sorted before they are compared, so a translation may move {1} ahead
            // of {0} but may not drop, add or repeat a placeholder.
            Assert.Equal(holes.Matches(english).Select(m => m.Value).Order(), holes.Matches(mn).Select(m => m.Value).Order());
        }
    }

    [Theory]
    [InlineData("Your withdrawal of 500 is pending.", "Таны 500-ийн татан авалт хүлээгдэж байна.")]
    [InlineData("The user name is too long (at most 32 characters).", "Хэрэглэгчийн нэр хэт урт байна (ихдээ 32 тэмдэгт).")]
    [InlineData("You must follow suit: play a heart.", "Өнгөө дагах ёстой: гэр тавина уу.")]
    [InlineData("You must play 2 cards, like the hand on the table.", "Ширээн дээрхийн адил 2 хөзөр тавих ёстой.")]
    [InlineData("Welcome to our club!", "Welcome to our club!")] // a deployment's own text is shown as sent
    public void A_text_with_parts_is_worded_with_its_parts_kept_or_translated(string english, string mongolian)
    {
        // Say receives the finished English sentence, not a key with its values, so it has to
        // recognise the pattern and recover the parts. In the cases above, 500 is carried over as
        // it stands, while "heart" is itself translated to "гэр". A sentence the table does not
        // know comes back unchanged.
        Assert.Equal(mongolian, PlayerText.Say(PlayerText.Mongolian, english));
        Assert.Equal(english, PlayerText.Say(PlayerText.English, english));
    }

    [Theory]
    [InlineData("en", "Your account is ready.", "Wrong user name or password.", "Your balance is too low for this withdrawal.")]
    [InlineData("mn", "Таны бүртгэл үүслээ.", "Хэрэглэгчийн нэр эсвэл нууц үг буруу байна.", "Энэ татан авалтад таны үлдэгдэл хүрэлцэхгүй байна.")]
    [InlineData(null, "Таны бүртгэл үүслээ.", "Хэрэглэгчийн нэр эсвэл нууц үг буруу байна.", "Энэ татан авалтад таны үлдэгдэл хүрэлцэхгүй байна.")]
    [InlineData("de-DE", "Таны бүртгэл үүслээ.", "Хэрэглэгчийн нэр эсвэл нууц үг буруу байна.", "Энэ татан авалтад таны үлдэгдэл хүрэлцэхгүй байна.")]
    public async Task The_gateway_answers_registration_sign_in_and_money_in_the_asked_language(string? language, string registered, string wrongPassword, string tooLow)
    {
        await using var gw = await GatewayHost.StartAsync();
        // A fresh name of nine characters keeps registrations from clashing.
        var name = "p" + Guid.NewGuid().ToString("N")[..8];
        Assert.Equal(registered, await gw.MessageInAsync(language, "register", null, ("email", name + "@example.com"), ("username", name),
            ("name", "Test Player"), ("phone", "99112233445"), ("bank", "5000123456"), ("password", GatewayHost.Password)));
        Assert.Equal(wrongPassword, await gw.MessageInAsync(language, "login", null, ("username", name), ("password", "nope")));
        var access = (await gw.OkAsync("login", null, ("username", name), ("password", GatewayHost.Password))).GetProperty("access_token").GetString();
        // The amount is far above what a new account holds, so the withdrawal is refused for its
        // balance and not for its form.
        Assert.Equal(tooLow, await gw.MessageInAsync(language, "withdraw", access, ("amount", "999999999")));
    }

    [Theory]
    [InlineData("en", "Your game session is not valid. Please sign in again.", "Join a room first.")]
    [InlineData("mn", "Таны тоглоомын холболт хүчингүй байна. Дахин нэвтэрнэ үү.", "Эхлээд өрөөнд орно уу.")]
    [InlineData(null, "Таны тоглоомын холболт хүчингүй байна. Дахин нэвтэрнэ үү.", "Эхлээд өрөөнд орно уу.")]
    public async Task A_table_answers_its_refusals_in_the_language_of_the_handshake(string? language, string badSession, string notJoined)
    {
        await using var host = await Big2TestHost.StartAsync(countdown: 30);
        await using var p = await Big2Player.SitDownAsync(host, "lang" + Guid.NewGuid().ToString("N")[..8]);
        // The language and the token must be set before ConnectAsync, because the table takes both
        // from the handshake. Replacing the token with a made-up one is what brings the first
        // refusal.
        p.Language = language;
        p.GameToken = "token";
        await p.ConnectAsync();
        Assert.Equal(badSession, (await p.WaitForAsync("Error"))[0].GetString());
        await p.PassAsync();
        // The predicate skips other errors until the expected one arrives. It also shows that the
        // connection outlives the refused session, since the pass is still answered.
        await p.WaitForAsync("Error", a => a[0].GetString() == notJoined);
    }

    [Fact]
    public void Every_refusal_written_in_the_service_has_its_mongolian_wording()
    {
        // the literal texts handed to the player-facing calls, as written in the service's code
        var root = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(root, "src", "Tavren.LocalService"))) root = Path.GetDirectoryName(root)!;
        // Three alternatives, each with its own capture group: a literal handed to one of the
        // named calls after at most two simple arguments, a literal after "=>", and a literal
        // after "return". The last two must begin with a capital and end in a full stop or
        // exclamation mark, which keeps keys and identifiers out.
        var calls = new Regex("""(?:Refuse|RefuseJoin|Done|BroadcastError|Emit\("Error",)\s*\(?\s*(?:\w+,\s*){0,2}"((?:[^"\\]|\\.)+)"|=> "([A-Z][^"]+[.!])"|return "([A-Z][^"]+[.!])";""");
        var missing = new List<string>();
        var seen = 0;
        // the service's own texts and the rules' reasons it passes on
        var files = new[] { "Tavren.LocalService", "Tavren.Rules" }
            .SelectMany(p => Directory.EnumerateFiles(Path.Combine(root, "src", p), "*.cs", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            // the command line and the Engine.IO handshake answer developers, not players
            if (file.Contains("CommandLine", StringComparison.Ordinal) || file.Contains("Hosting", StringComparison.Ordinal) || file.Contains("SocketIoServer", StringComparison.Ordinal)) continue;
            // Lines that are wholly comments are dropped, so a text quoted in one is not taken for
            // a refusal.
            var code = string.Join('\n', File.ReadAllLines(file).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
            foreach (Match m in calls.Matches(code))
            {
                var text = (m.Groups[1].Success ? m.Groups[1] : m.Groups[2].Success ? m.Groups[2] : m.Groups[3]).Value.Replace("\\\"", "\"", StringComparison.Ordinal);
                seen++;
                // A literal may be only the start of a sentence that is joined to a value. Such a
                // text is tried again with " x." as the value, so that a table entry with a
                // placeholder there can match. It is missing only if both lookups fail.
                if (PlayerText.MongolianOf(text) is null && PlayerText.MongolianOf(text.TrimEnd('.') + " x.") is null) missing.Add(Path.GetFileName(file) + ": " + text);
            }
        }
        // Without this lower bound, a pattern that no longer matched the code would find nothing
        // and the empty list below would pass.
        Assert.True(seen > 40, "the scan found only " + seen + " texts");
        Assert.Empty(missing);
    }
}
