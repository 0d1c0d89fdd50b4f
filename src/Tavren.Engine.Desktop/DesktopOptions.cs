namespace Tavren.Engine.Desktop;

/// <summary>How the window opens and when it closes by itself.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Tavren";

    /// <summary>Initial window size in pixels (the canvas is always 1280x720 inside it).</summary>
    public int WindowWidth { get; init; } = Letterbox.DesignWidthPx;

    public int WindowHeight { get; init; } = Letterbox.DesignHeightPx;

    public int TargetFps { get; init; } = 60;

    /// <summary>When set, the canvas is written to this PNG after <see cref="ScreenshotFrames"/> frames and the loop ends.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrames { get; init; } = 3;

    /// <summary>Ends the loop after this many frames (0 = run until the window closes or the app quits).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Opens the sound device (off: silence).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Shows the frame-time overlay from the start (F3 toggles it).</summary>
    public bool ShowStats { get; init; }

    /// <summary>The X display to open the window on (default: the DISPLAY the process has).</summary>
    public string? Display { get; init; }

    /// <summary>Ask Mesa for its software renderer (for virtual displays without a GPU).</summary>
    public bool SoftwareGl { get; init; }

    /// <summary>
    /// Copies a frame that changes a part of the canvas into the window without a buffer swap,
    /// where the window system offers it (off: every drawn frame is swapped in whole).
    /// </summary>
    public bool CopyParts { get; init; } = true;

    /// <summary>Where the bundled fonts are; default the "fonts" folder beside the program.</summary>
    public string? FontFolder { get; init; }
}
