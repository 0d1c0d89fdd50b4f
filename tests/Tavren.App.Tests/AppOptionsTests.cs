using Tavren.Engine;
using Tavren.Engine.Desktop;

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
        Assert.Equal(3, o.ScreenshotFrames);
    }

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
        Assert.All(AppOptions.Rows, s => Assert.Contains(s.Name, usage, StringComparison.Ordinal));
        Assert.True(AppOptions.Parse(["-h"]).Help);
    }

    [Fact]
    public void Exit_codes_tell_help_from_mistakes()
    {
        Assert.Equal(0, Program.Main(["--help"]));
        Assert.Equal(2, Program.Main(["--frames"]));
        Assert.Equal(2, Program.Main(["--headless", "--scene", "no-such-scene"]));
    }

    [Theory]
    [InlineData(null, null, "web", "")]
    [InlineData("web", "tcp", "web", "")]
    [InlineData(null, "WEB", "web", "")]
    [InlineData(null, "tcp", null, "the tcp stack is not built yet")]
    [InlineData("tcp", "web", null, "the tcp stack is not built yet")]
    [InlineData(null, "telnet", null, "Client:Stack wants one of web, tcp, not \"telnet\"")]
    public void The_stack_comes_from_the_option_then_the_setting_and_an_unbuilt_one_is_refused(
        string? option, string? setting, string? expected, string reason)
    {
        var args = option is null ? Array.Empty<string>() : new[] { "--stack", option };
        var config = AppConfiguration.Build(setting is null ? [] : ["--Client:Stack=" + setting]);

        var stack = AppStartup.ChooseStack(AppOptions.Parse(args), config, out string error);

        Assert.Equal(expected, stack?.ToString().ToLowerInvariant());
        if (reason.Length == 0) Assert.Empty(error);
        else Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_stack_option_is_refused_and_the_older_stack_exits_until_it_is_built()
    {
        var ex = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--stack", "Web"]));
        Assert.Contains("--stack wants one of web, tcp", ex.Message, StringComparison.Ordinal);

        Assert.Equal(2, Program.Main(["--headless", "--frames", "1", "--stack", "tcp"]));
        Assert.Equal(2, Program.Main(["--headless", "--frames", "1", "--Client:Stack=tcp"]));
    }

    [Fact]
    public void The_demo_scene_builds_and_runs_headless()
    {
        Assert.Equal(0, Program.Run(new AppOptions { Scene = DemoScene.Name, Headless = true, Frames = 5 }));
        Assert.Equal(DemoScene.Name, SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.FindInScene("Table/Chat/Send"));
        Assert.Equal(DemoScene.Hand.Length, GameObject.FindInScene("Table/Hand")!.Children.Count);
    }
}
