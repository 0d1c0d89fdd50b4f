namespace Tavren.App.Tests;

/// <summary>The window tests keep off the screen that DISPLAY names.</summary>
[Collection(RenderCollection.Name)]
public class PrivateDisplayTests
{
    [Fact]
    public void The_window_opens_on_a_private_display_even_when_DISPLAY_names_another()
    {
        // Nobody answers on this display: a window sent there ends the run with exit code 3.
        const string elsewhere = ":93";
        using var fixture = new RenderFixture(elsewhere);
        Assert.True(fixture.StartedXvfb, "Xvfb is not installed: the window tests cannot keep off DISPLAY (install the xvfb package; ./test does)");
        Assert.NotEqual(elsewhere, fixture.Display);

        PngImage shot = fixture.Screenshot("glyphs", 2, "--mute");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
    }
}
