/*
 * Checks how the command line is parsed, how language and stack are chosen, and what exit codes
 * runs of the app return. The parsing tests call AppOptions.Parse alone; the choice tests hand its
 * result and a built configuration to AppStartup; the run tests go through Program.Main or
 * Program.Run inside the test process. Such runs leave static state behind, such as the active
 * scene, the registered stack and Global.Instance, which tests read after the run. The assembly
 * turns test parallelization off, so these tests do not disturb one another midway.
 */
using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.Scenes;

namespace Tavren.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void No_arguments_open_the_sign_in_window()
    {
        AppOptions o = AppOptions.Parse([]);
        Assert.Equal("Login", o.Scene);
        Assert.Null(o.Screenshot);
        Assert.False(o.Headless);
        // ScreenshotFrames has its own default of 3, separate from Frames, which stays null until
        // --frames is given.
        Assert.Equal(3, o.ScreenshotFrames);
    }

    /// <summary>
    /// The rows mix "--name value" with "--name=value" and change the order of options; a null
    /// expects the property to stay unset, and a missing --scene falls back to "Login".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "glyphs" }, "glyphs", null, null)]
    [InlineData(new[] { "--scene=glyphs", "--frames=7" }, "glyphs", null, 7)]
    [InlineData(new[] { "--screenshot", "/tmp/a.png", "--frames", "5" }, "Login", "/tmp/a.png", 5)]
    [InlineData(new[] { "--frames", "1", "--scene", "demo" }, "demo", null, 1)]
    public void Values_are_read_in_either_form(string[] args, string scene, string? shot, int? frames)
    {
        AppOptions o = AppOptions.Parse(args);
        Assert.Equal(scene, o.Scene);
        Assert.Equal(shot, o.Screenshot);
        Assert.Equal(frames, o.Frames);
    }

    /// <summary>
    /// Each row pairs a bad command line with a fragment of the expected message. A trailing
    /// "--scene" and an empty "--scene=" both count as a missing value, and 0, -3 and "many" share
    /// one message. The last row is well formed option by option and fails on the combination.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "--scene" }, "needs a value")]
    [InlineData(new[] { "--scene=" }, "needs a value")]
    [InlineData(new[] { "--frames", "0" }, "above 0")]
    [InlineData(new[] { "--frames", "-3" }, "above 0")]
    [InlineData(new[] { "--frames", "many" }, "above 0")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs the window")]
    public void Mistakes_are_refused_with_a_reason(string[] args, string reason)
    {
        var ex = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(args));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_lists_every_option()
    {
        string usage = AppOptions.Usage();
        // Walks the option table itself, so a row added there without appearing in the usage text
        // fails here.
        Assert.All(AppOptions.Rows, s => Assert.Contains(s.Name, usage, StringComparison.Ordinal));
        Assert.True(AppOptions.Parse(["-h"]).Help);
    }

    /// <summary>The help names every scene and --open target on a line of its own, every setting with its environment form, --version and how to quit.</summary>
    [Fact]
    public void The_help_lists_scenes_targets_settings_the_version_and_how_to_quit()
    {
        string[] lines = AppOptions.Reference().Split(Environment.NewLine);
        // The space after the name makes it match as a whole word: "demo" does not match a line
        // that starts with "demo2".
        bool HasLineFor(string name) => lines.Any(l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
        foreach (string scene in ClientScenes.Names(ClientStack.Web).Concat(ClientScenes.Names(ClientStack.Tcp)).Concat([DemoScene.Name, GlyphScene.Name, CardSheetScene.Name]))
            Assert.True(HasLineFor(scene), "no line for the scene " + scene);
        foreach (string target in WebLobbyScene.OpenTargets.Concat(TcpLobbyScene.OpenTargets))
        {
            string? line = lines.FirstOrDefault(l => l.TrimStart().StartsWith(target + " ", StringComparison.Ordinal));
            // Asks for some text after the name: a target of five letters needs a trimmed line of
            // at least nine characters, so the bare name fails.
            Assert.True(line != null && line.Trim().Length > target.Length + 3, "no line about the --open target " + target);
        }
        foreach (string key in new[] { "Client:Language", "Client:Stack", "Client:PrefsFolder", "Deployment:DiscoveryUrl", "Service:HttpPort", "Service:DataDir" })
        {
            // Section separators become double underscores in environment names: Client:Language
            // turns into TAVREN_Client__Language.
            string env = "TAVREN_" + key.Replace(":", "__", StringComparison.Ordinal);
            Assert.Contains(lines, l => l.Contains(key + " ", StringComparison.Ordinal) && l.TrimEnd().EndsWith(env, StringComparison.Ordinal));
        }
        Assert.Contains(lines, l => l.Contains("Ctrl+C", StringComparison.Ordinal) && l.Contains("close the window", StringComparison.Ordinal));
        Assert.Contains("--version", AppOptions.Usage(), StringComparison.Ordinal);
        Assert.Contains("--lang mn|en", AppOptions.Usage(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_is_printed_and_the_app_exits_0()
    {
        // Console.Out belongs to the whole process, so the finally block must put it back or later
        // tests would write into this buffer.
        var old = Console.Out;
        var text = new StringWriter();
        Console.SetOut(text);
        try
        {
            Assert.Equal(0, Program.Main(["--version"]));
        }
        finally
        {
            Console.SetOut(old);
        }
        Assert.Equal("Tavren " + Application.Version, text.ToString().Trim());
    }

    /// <summary>
    /// Rows give option, stored choice, setting, expected language and error. The setting is
    /// matched without regard to case ("EN" gives "en"). A stored "fr" is passed over in favour of
    /// the setting, while "fr" as the setting itself yields null and an error.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "mn", "")]
    [InlineData("en", null, null, "en", "")]
    [InlineData(null, null, "en", "en", "")]
    [InlineData(null, null, "EN", "en", "")]
    [InlineData("mn", null, "en", "mn", "")]
    [InlineData(null, null, "fr", null, "Client:Language wants one of mn, en, not \"fr\"")]
    // the language the player switched to is kept for the next start; --lang still wins
    [InlineData(null, "en", null, "en", "")]
    [InlineData(null, "en", "mn", "en", "")]
    [InlineData("mn", "en", null, "mn", "")]
    [InlineData(null, "fr", "en", "en", "")]
    public void The_language_comes_from_the_option_then_the_stored_choice_then_the_setting_and_an_unknown_one_is_refused(
        string? option, string? stored, string? setting, string? expected, string reason)
    {
        using var world = new TestWorld();
        if (stored != null) PlayerPrefs.SetString(Localization.PREF_LANGUAGE, stored);
        var args = option is null ? Array.Empty<string>() : new[] { "--lang", option };
        var config = AppConfiguration.Build(setting is null ? [] : ["--Client:Language=" + setting]);

        var language = AppStartup.ChooseLanguage(AppOptions.Parse(args), config, out string error);

        Assert.Equal(expected, language);
        // On success the error is an empty string, not null; Assert.Empty would fail on null.
        if (reason.Length == 0) Assert.Empty(error);
        else Assert.Equal(reason, error);
        // A bad language given as an option never gets as far as ChooseLanguage: Parse throws,
        // whereas a bad setting comes back as an error text.
        Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--lang", "fr"]));
    }

    [Fact]
    public void Exit_codes_tell_help_from_mistakes()
    {
        Assert.Equal(0, Program.Main(["--help"]));
        // Code 2 covers both a line that Parse refuses (--frames without a value) and a
        // well-formed one that names a scene that does not exist.
        Assert.Equal(2, Program.Main(["--frames"]));
        Assert.Equal(2, Program.Main(["--headless", "--scene", "no-such-scene"]));
    }

    /// <summary>
    /// The rows with both values set show the option winning in either direction: web over tcp, and
    /// tcp over web. With neither set the result is web.
    /// </summary>
    [Theory]
    [InlineData(null, null, "web", "")]
    [InlineData("web", "tcp", "web", "")]
    [InlineData(null, "WEB", "web", "")]
    [InlineData(null, "tcp", "tcp", "")]
    [InlineData("tcp", "web", "tcp", "")]
    [InlineData(null, "telnet", null, "Client:Stack wants one of web, tcp, not \"telnet\"")]
    public void The_stack_comes_from_the_option_then_the_setting_and_an_unknown_one_is_refused(
        string? option, string? setting, string? expected, string reason)
    {
        var args = option is null ? Array.Empty<string>() : new[] { "--stack", option };
        var config = AppConfiguration.Build(setting is null ? [] : ["--Client:Stack=" + setting]);

        var stack = AppStartup.ChooseStack(AppOptions.Parse(args), config, out string error);

        // A refused stack is null and stays null through the ?. call; otherwise the name is
        // lowered, so Tcp compares as "tcp".
        Assert.Equal(expected, stack?.ToString().ToLowerInvariant());
        if (reason.Length == 0) Assert.Empty(error);
        else Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_stack_option_is_refused_and_the_older_stack_runs_on_the_embedded_tcp_gateway()
    {
        // The option is case-sensitive, unlike the setting, where "WEB" is accepted.
        var ex = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--stack", "Web"]));
        Assert.Contains("--stack wants one of web, tcp", ex.Message, StringComparison.Ordinal);

        // A fresh GUID in the name gives this run its own preferences and service data, apart from
        // those of earlier runs.
        var folder = Path.Combine(Path.GetTempPath(), "tavren-app-tcp-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] config = ["--Client:PrefsFolder=" + Path.Combine(folder, "prefs"), "--Service:DataDir=" + Path.Combine(folder, "service")];
            Assert.Equal(0, Program.Run(new AppOptions { Stack = "tcp", Headless = true, Frames = 3 }, config));
            Assert.Equal(ClientStack.Tcp, ClientScenes.Current);
            Assert.NotNull(GameObject.FindInScene("Canvas/Panel_Login")!.GetComponent<Tavren.View.LoginDialog>());
            // With no Gateway set, the run ends on the loopback address and a port other than the
            // default; both are still readable in Global.Instance after Run returns.
            Assert.Equal("127.0.0.1", Global.Instance.GatewayIPAddress);
            Assert.NotEqual(Global.DefaultGatewayPort, Global.Instance.GatewayPort);

            // An explicit gateway replaces the embedded one's address and is split at the colon
            // into host and port.
            Assert.Equal(0, Program.Run(new AppOptions { Stack = "tcp", Headless = true, Frames = 3, Gateway = "10.1.2.3:4567" }, config));
            Assert.Equal(("10.1.2.3", 4567), (Global.Instance.GatewayIPAddress, Global.Instance.GatewayPort));
        }
        finally
        {
            // The tcp runs changed the registered stack, which is static; without this, later
            // tests would find the older stack's scenes.
            ClientScenes.Register(ClientStack.Web);
            try
            {
                // Cleanup is best effort: a folder that is missing or still in use raises an
                // IOException, which must not hide the test's own result.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Port 1 passes while 0 and 70000 fall outside 1 to 65535. "127.1" is refused although .NET's
    /// own address parser takes such short forms, so the check needs four written parts. Host
    /// names, IPv6 and a missing port are refused too.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:19090", true)]
    [InlineData("10.0.0.7:1", true)]
    [InlineData("localhost:19090", false)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.1:0", false)]
    [InlineData("127.0.0.1:70000", false)]
    [InlineData("127.1:19090", false)]
    [InlineData("[::1]:19090", false)]
    public void The_gateway_option_wants_a_numeric_ipv4_address_and_a_port(string value, bool ok)
    {
        if (ok) Assert.Equal(value, AppOptions.Parse(["--gateway", value]).Gateway);
        else Assert.Contains("--gateway wants a numeric IPv4 address", Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--gateway", value])).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_scene_builds_and_runs_headless()
    {
        Assert.Equal(0, Program.Run(new AppOptions { Scene = DemoScene.Name, Headless = true, Frames = 5 }));
        Assert.Equal(DemoScene.Name, SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.FindInScene("Table/Chat/Send"));
        // The hand node must hold one child for each entry of DemoScene.Hand.
        Assert.Equal(DemoScene.Hand.Length, GameObject.FindInScene("Table/Hand")!.Children.Count);
    }
}
