/*
 * Checks how a raylib log line is judged while a window is being opened: the guard takes the level
 * and the message and returns either a readable failure or null. Only string handling is
 * exercised, so no window is needed.
 */
using Raylib_cs;

namespace Tavren.Engine.Desktop.Tests;

public class WindowOpenGuardTests
{
    /// <summary>
    /// For GLFW errors the text after "Description: " is carried into the failure. The explanation
    /// and the packages to install follow in brackets, so only the start is compared exactly.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "no OpenGL context for the window: GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Error: 65545 Description: GLX: No GLXFBConfig matched", "no OpenGL context for the window: GLX: No GLXFBConfig matched")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create window", "no OpenGL context for the window: X11: Failed to create window")]
    [InlineData("GLAD: Cannot load OpenGL extensions", "the OpenGL functions could not be loaded for the window: the GL context does not answer")]
    public void A_report_of_the_context_not_made_is_a_failure_that_names_the_GL_packages(string message, string failure)
    {
        string? said = WindowOpenGuard.Failure(TraceLogLevel.Warning, message);
        Assert.NotNull(said);
        Assert.StartsWith(failure + " (", said, StringComparison.Ordinal);
        Assert.Contains("sudo apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri", said, StringComparison.Ordinal);
    }

    [Fact]
    public void A_report_of_the_window_not_made_is_a_failure()
    {
        // This failure is compared whole, since it carries no package advice.
        Assert.Equal("the window could not be created", WindowOpenGuard.Failure(TraceLogLevel.Warning, "GLFW: Failed to initialize Window"));
    }

    /// <summary>
    /// Error 65544 is a failure in the rows above but not here, so the number alone does not
    /// decide. The GLAD line, a failure as a warning, is ignored at Info level.
    /// </summary>
    [Theory]
    [InlineData(TraceLogLevel.Warning, "GLFW: Error: 65544 Description: X11: Failed to get window position")]
    [InlineData(TraceLogLevel.Warning, "GLFW: Error: 65540 Description: Invalid window attribute")]
    [InlineData(TraceLogLevel.Warning, "TEXTURE: Failed to load texture")]
    [InlineData(TraceLogLevel.Info, "GLAD: Cannot load OpenGL extensions")]
    public void Warnings_the_window_opens_after_and_lower_levels_are_no_failure(TraceLogLevel level, string message)
    {
        Assert.Null(WindowOpenGuard.Failure(level, message));
    }
}
