using Tavren.LocalService.Hosting;

namespace Tavren.App.Tests;

/// <summary>A second copy of the App whose data folder another one holds without answering: its window says why.</summary>
[Collection(RenderCollection.Name)]
public class SecondCopyWindowTests(RenderFixture render)
{
    [Theory]
    [InlineData("web")]
    [InlineData("tcp")]
    public void The_window_explains_why_it_cannot_start_and_how_to_fix_it(string stack)
    {
        string home = Path.Combine(Path.GetTempPath(), "tavren-second-" + Guid.NewGuid().ToString("N"));
        string dataDir = Path.Combine(home, "service");
        string shot = Path.Combine(home, "problem.png");
        try
        {
            // the folder is held by "another copy" that never answers
            using var held = DataFolder.Claim(dataDir);
            AppRun run = render.RunAppWith(null, "--stack", stack, "--lang", "en", "--mute", "--Service:DataDir=" + dataDir, "--screenshot", shot, "--frames", "60");

            Assert.Contains("does not answer", run.Stderr, StringComparison.Ordinal);
            Assert.Equal(3, run.ExitCode);
            // the window stayed up to show it: the picture of its scene was written
            Assert.True(File.Exists(shot), "no window showed the problem: " + run.Stderr);
            PngImage image = PngImage.Load(shot);
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
