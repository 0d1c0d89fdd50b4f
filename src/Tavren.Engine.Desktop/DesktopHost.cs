using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavren.Engine.Desktop;

/// <summary>
/// The window: runs the engine's frames at 60 per second, feeds it mouse and keyboard, and draws
/// the active tree into a 1280x720 canvas that is scaled and letter-boxed into the (resizable)
/// window. Only what changed is drawn: the loop reads input and runs the engine 60 times a second,
/// but a frame that would draw exactly what the canvas shows leaves the screen (and the GPU) alone,
/// and one that changes a part of the canvas (a turn timer running) redraws that part only and,
/// where the window system lets it, puts only that part on the screen; the whole canvas is drawn
/// at least every two seconds and shown at least twice a second. Creating it opens the window,
/// loads the bundled fonts, draws the card art, synthesizes the sounds and registers art and
/// sound with the engine.
/// </summary>
public sealed class DesktopHost : EngineHost, IDisposable
{
    private static readonly RColor s_bars = new(0, 0, 0, 255);
    private readonly DesktopOptions m_options;
    private readonly TreeSnapshot m_snapshot = new();
    private readonly SceneDrawer m_drawer = new();
    private readonly InputRouter m_router = new();
    private readonly FrameStats m_stats = new();
    private readonly RaylibAudio m_audio = new();
    private readonly List<InputEvent> m_events = [];
    private readonly List<KeyboardKey> m_keys = [];
    private readonly FontLibrary m_fonts;
    private readonly GeneratedArt m_art;
    private readonly RaylibDrawSink m_sink;
    private readonly FrameRecorder m_recorder;
    private readonly Action<IDrawSink> m_playRecorded;
    private long m_lastStep;
    private long m_lastFull;
    private long m_lastShown;
    private long m_frameDue;
    private float m_fps;
    private int m_drawnVersion;
    private Letterbox m_lastBox;
    private int m_skipped;
    private RenderTexture2D m_canvas;
    private MouseCursor m_cursor = MouseCursor.Default;
    private bool m_disposed;
    private readonly SubBufferCopy? m_copy;
    private bool m_backHolds;
    private RectF? m_playWithin;
    private int m_playFrom;
    private RenderTexture2D m_backdrop;
    private int m_parts;
    private int m_overBackdrop;
    private int m_frames;

    public DesktopHost(DesktopOptions? options = null)
    {
        m_options = options ?? new DesktopOptions();
        if (m_options.Display is { Length: > 0 } display)
        {
            NativeEnvironment.Set("DISPLAY", display);
        }

        if (m_options.SoftwareGl)
        {
            NativeEnvironment.Set("LIBGL_ALWAYS_SOFTWARE", "1");
        }

        string? problem = DeviceProbe.DisplayProblem(out IDisposable? probe);
        using (probe)
        {
            if (problem is not null)
            {
                throw new InvalidOperationException(problem);
            }

            StartupTrace.Mark("window: opening");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!OperatingSystem.IsWindows())
            {
                WindowOpenGuard.Install();
            }
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            WindowOpenGuard.Open(m_options.WindowWidth, m_options.WindowHeight, m_options.Title);
            StartupTrace.Mark("window: open");
        }

        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no display or no OpenGL).");
        }

        // With the window's events in order, Enter and Tab reach the focused field in their
        // place among the clicks and text, here rather than in the engine's frame.
        Input.BackendRoutesFieldKeys = InputEventQueue.Install();
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(m_options.TargetFps);
        m_canvas = RenderTargets.LoadColorOnly(Letterbox.DesignWidthPx, Letterbox.DesignHeightPx);
        Raylib.SetTextureFilter(m_canvas.Texture, TextureFilter.Bilinear);
        m_copy = m_options.CopyParts ? SubBufferCopy.TryOpen() : null;

        string fontFolder = m_options.FontFolder ?? Path.Combine(AppContext.BaseDirectory, "fonts");
        m_fonts = new FontLibrary(fontFolder);
        StartupTrace.Mark("window: fonts");
        m_sink = new RaylibDrawSink(m_fonts);
        m_recorder = new FrameRecorder(m_sink);
        m_playRecorded = _ => m_recorder.Play(m_playWithin, m_playFrom);
        m_art = new GeneratedArt(fontFolder);
        Resources.SpriteProvider = m_art;
        StartupTrace.Mark("window: art");
        if (m_options.Sound)
        {
            m_audio.Open();
        }
        else
        {
            foreach (string name in SoundSynth.ClipNames)
            {
                Audio.RegisterClip(name);
            }
        }

        m_stats.Visible = m_options.ShowStats;
        StartupTrace.Mark("window: ready");
    }

    /// <summary>Frames run so far.</summary>
    public int FrameCount => m_frames;

    /// <summary>Frames run so far that changed nothing on screen and so were not drawn.</summary>
    public int SkippedFrames => m_skipped;

    /// <summary>Frames run so far that redrew a part of the canvas only.</summary>
    public int PartFrames => m_parts;

    /// <summary>Frames run so far that were drawn over the kept backdrop (see <see cref="Backdrop"/>).</summary>
    public int BackdropFrames => m_overBackdrop;

    /// <summary>Whether a frame that changes a part is copied into the window without a swap (see <see cref="SubBufferCopy"/>).</summary>
    public bool CopiesParts => m_copy is not null;

    /// <summary>The longest the canvas goes without being drawn whole.</summary>
    private static readonly TimeSpan s_redraw = TimeSpan.FromSeconds(2);

    /// <summary>The longest the window goes without being shown the whole canvas (a window uncovered shows the right picture soon).</summary>
    private static readonly TimeSpan s_refresh = TimeSpan.FromSeconds(0.5);

    internal FontLibrary Fonts => m_fonts;

    internal GeneratedArt Art => m_art;

    /// <summary>
    /// Runs until the window is closed, the application quits, the frame limit is reached or the
    /// screenshot is written. Returns the exit code (the application's quit code, or 0; 1 when the
    /// screenshot could not be written).
    /// </summary>
    public int Run()
    {
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            Step();
            if (m_options.ScreenshotPath is { } path && m_frames >= Math.Max(1, m_options.ScreenshotFrames))
            {
                bool saved = SaveCanvas(path);
                StartupTrace.Mark("screenshot saved");
                return saved ? 0 : 1;
            }

            if (m_options.MaxFrames > 0 && m_frames >= m_options.MaxFrames)
            {
                break;
            }
        }

        return Application.QuitRequested ? Application.QuitCode : 0;
    }

    /// <summary>One displayed frame: input, the engine's frame, drawing.</summary>
    public void Step()
    {
        long start = Stopwatch.GetTimestamp();
        float frameSeconds = 1f / Math.Max(1, m_options.TargetFps);
        float interval = (float)Stopwatch.GetElapsedTime(m_lastStep, start).TotalSeconds;
        if (m_frames > 0)
        {
            // the overlay's rate: frames a second, smoothed over about the last twenty
            float rate = 1f / MathF.Max(interval, 1e-4f);
            m_fps = m_fps == 0f ? rate : 0.95f * m_fps + 0.05f * rate;
        }

        float dt = m_frames == 0 ? frameSeconds : Math.Clamp(interval, 0f, 0.25f);
        m_lastStep = start;

        Letterbox box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Vector2 pointer = box.ToDesign(Raylib.GetMousePosition());
        float wheel = Raylib.GetMouseWheelMove();
        KeyMap.DrainPressed(m_keys);
        KeyMap.Feed(m_keys);
        bool tab = false;
        bool hadFocus = true;
        if (InputEventQueue.Installed)
        {
            RouteInOrder(pointer, wheel);
        }
        else
        {
            RoutePointer(pointer, wheel);
            InputRouter.RouteText(ReadText(m_keys));
            hadFocus = Input.FocusedInput is not null;
            tab = KeyMap.Contains(m_keys, KeyboardKey.Tab);
        }

        UpdateCursor();
        if (KeyMap.Contains(m_keys, KeyboardKey.F3))
        {
            m_stats.Visible = !m_stats.Visible;
        }

        Frame(dt);
        if (tab && !hadFocus && Input.FocusedInput is null)
        {
            InputRouter.FocusFirstField(m_snapshot, last: Input.Shift);
        }

        ScreenSaver.Tick(Time.RealtimeSinceStartup);
        long updated = Stopwatch.GetTimestamp();

        m_snapshot.Build();
        m_drawer.CaretClock = Time.RealtimeSinceStartup;
        m_recorder.Begin();
        m_drawer.Draw(m_snapshot, m_recorder);
        // The whole canvas at first, after a resize, with the overlay, when a picture or a font
        // was made since the last frame drawn (the same calls may look different now), and every
        // two seconds whatever happens; else only what differs. The window is shown the whole
        // canvas again twice a second (a window uncovered shows the right picture soon).
        int version = m_art.Version + m_fonts.Version;
        RectF? region = m_frames == 0 || m_stats.Visible || box != m_lastBox || version != m_drawnVersion
            || Stopwatch.GetElapsedTime(m_lastFull, start) >= s_redraw
            ? null
            : m_recorder.ChangedRegion();
        bool reshow = Stopwatch.GetElapsedTime(m_lastShown, start) >= s_refresh;
        long drawn;
        if (region is { IsEmpty: true } && !reshow)
        {
            drawn = Stopwatch.GetTimestamp();
            m_skipped++;
        }
        else
        {
            if (region is not { IsEmpty: true })
            {
                m_playWithin = region;
                m_playFrom = Backdrop(m_fonts.Version);
                m_overBackdrop += m_playFrom > 0 ? 1 : 0;
                DrawCanvas(m_playRecorded, region, m_playFrom > 0);
                m_playFrom = 0;
                m_playWithin = null;
                m_drawnVersion = version;
                if (region is null)
                {
                    m_lastFull = start;
                }
                else
                {
                    m_parts++;
                }
            }

            // Whole frames are swapped in (nothing tears while things move). Where the window
            // can, a part is copied in without a swap: the back buffer then keeps the picture
            // shown, so after the first such frame only the part is copied into it too.
            if (region is { } part && m_copy is not null)
            {
                (int x, int y, int w, int h) = reshow || part.IsEmpty ? (0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : WindowRect(box, part);
                if (!m_backHolds)
                {
                    ShowCanvas(box, null);
                }
                else if (!part.IsEmpty)
                {
                    ShowCanvas(box, WindowRect(box, part));
                }

                drawn = Stopwatch.GetTimestamp();
                m_copy.Copy(x, y, w, h, Raylib.GetScreenHeight());
                m_backHolds = true;
            }
            else
            {
                ShowCanvas(box, null);
                drawn = Stopwatch.GetTimestamp();
                Raylib.SwapScreenBuffer();
                m_backHolds = false;
            }

            m_lastBox = box;
            if (reshow || region is null || m_copy is null)
            {
                m_lastShown = start;
            }
        }

        EndFrame(start);
        if (m_frames == 0)
        {
            StartupTrace.Mark("first frame drawn");
        }

        m_frames++;

        m_stats.Fps = (int)MathF.Round(m_fps);
        m_stats.Add(
            (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds,
            (float)Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds,
            (float)Stopwatch.GetElapsedTime(updated, drawn).TotalMilliseconds);
    }

    /// <summary>Draws the tree into the canvas and the canvas into the window; ends with the batch flushed, before the buffer swap.</summary>
    internal void DrawFrame(Letterbox box, bool drawTree = true)
    {
        if (drawTree)
        {
            m_snapshot.Build();
        }

        m_drawer.CaretClock = Time.RealtimeSinceStartup;
        // drawn straight into the canvas, so no picture may be painted on the way
        m_art.PaintAll();
        DrawCanvas(drawTree ? sink => m_drawer.Draw(m_snapshot, sink) : null);
        ShowCanvas(box, null);
    }

    /// <summary>
    /// The least a steady start of the frame must cover (in whole canvases) to be kept drawn in
    /// the backdrop: below it, drawing it again costs about what copying the backdrop does.
    /// </summary>
    private const float BackdropCover = 1f;

    /// <summary>
    /// How many calls at the start of the frame the backdrop holds drawn (0: none), at the fonts'
    /// <paramref name="version"/>. A start that
    /// held since the last frame drawn and covers enough of the canvas (a table's floor, rails
    /// and felt) is drawn into the backdrop once; while later frames begin with the same calls
    /// and the fonts are as they were (pictures are only ever added), drawing starts with a copy
    /// of it (a plain copy, where blending the same layers again costs a software GL several
    /// passes over every pixel), and the picture is the same.
    /// </summary>
    private int Backdrop(int version)
    {
        int held = m_recorder.BackdropCalls(version);
        if (held > 0)
        {
            return held;
        }

        (int calls, float cover) = m_frames == 0 ? (0, 0f) : m_recorder.SteadyStart();
        if (calls == 0 || cover < BackdropCover)
        {
            return 0;
        }

        if (m_backdrop.Id == 0)
        {
            m_backdrop = RenderTargets.LoadColorOnly(Letterbox.DesignWidthPx, Letterbox.DesignHeightPx);
        }

        Raylib.BeginTextureMode(m_backdrop);
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        BeginCanvasBlend();
        m_recorder.PlayBackdrop(calls, version);
        m_sink.EndClip();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return calls;
    }

    /// <summary>
    /// Draws into the canvas with <paramref name="draw"/> (only inside <paramref name="region"/>
    /// when one is given: the rest of the canvas keeps the last frame), over a copy of the
    /// backdrop when <paramref name="overBackdrop"/>, else over black.
    /// </summary>
    private void DrawCanvas(Action<IDrawSink>? draw, RectF? region = null, bool overBackdrop = false)
    {
        Raylib.BeginTextureMode(m_canvas);
        if (region is { IsEmpty: true })
        {
            draw = null;
        }

        RectF within = region?.Intersect(TreeSnapshot.Canvas) ?? TreeSnapshot.Canvas;
        if (draw is not null && overBackdrop)
        {
            CopyBackdrop(within);
        }

        if (region is not null)
        {
            m_sink.Bound = within;
            m_sink.SetClip(null);
        }

        if (!overBackdrop && (draw is not null || region is null))
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        }

        BeginCanvasBlend();
        draw?.Invoke(m_sink);
        m_sink.EndClip();

        // On the canvas, so it shows in screenshots too.
        if (m_stats.Visible)
        {
            DrawStats();
        }

        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Colours blend as usual, but the canvas keeps its alpha at 1: with the default blend a
    /// half-transparent node would also lower the canvas alpha, so it would show the window (and
    /// the PNG) through it.
    /// </summary>
    private static void BeginCanvasBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Copies the backdrop into the canvas (the current target) inside <paramref name="within"/>,
    /// widened to whole pixels as the scissor is (none is set yet), pixel for pixel.
    /// </summary>
    private void CopyBackdrop(RectF within)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(within.X));
        int y0 = Math.Max(0, (int)MathF.Floor(within.Y));
        int x1 = Math.Min(Letterbox.DesignWidthPx, (int)MathF.Ceiling(within.Right));
        int y1 = Math.Min(Letterbox.DesignHeightPx, (int)MathF.Ceiling(within.Bottom));
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        RenderTargets.Copy(m_backdrop, m_canvas, x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Copies the canvas into the back buffer, all of it or only inside <paramref name="part"/>
    /// (window pixels, top-left origin); ends with the batch flushed, before the swap or copy.
    /// </summary>
    private void ShowCanvas(Letterbox box, (int X, int Y, int W, int H)? part)
    {
        Raylib.BeginDrawing();
        (float x, float y, float w, float h) = box.Target;
        if (m_frames > 0 && x == 0f && y == 0f && w == Letterbox.DesignWidthPx && h == Letterbox.DesignHeightPx
            && Raylib.GetScreenWidth() == Letterbox.DesignWidthPx && Raylib.GetScreenHeight() == Letterbox.DesignHeightPx)
        {
            // A window of the canvas's own size takes its pixels as they are: copied, not drawn.
            // Not on the first frame: a software GL makes its copy pipeline at the first copy
            // (30-40 ms), which the first picture the player waits for should not carry.
            (int px, int py, int pw, int ph) = part ?? (0, 0, Letterbox.DesignWidthPx, Letterbox.DesignHeightPx);
            RenderTargets.CopyToWindow(m_canvas, px, py, pw, ph, Raylib.GetScreenHeight());
            return;
        }

        if (part is { } p)
        {
            Raylib.BeginScissorMode(p.X, p.Y, p.W, p.H);
        }
        else if (x > 0f || y > 0f || w < Raylib.GetScreenWidth() || h < Raylib.GetScreenHeight())
        {
            Raylib.ClearBackground(s_bars);
        }

        var source = new Rectangle(0, 0, Letterbox.DesignWidthPx, -Letterbox.DesignHeightPx);
        Raylib.DrawTexturePro(m_canvas.Texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, RColor.White);

        // The canvas is opaque: copied, not blended (a software GL blends every pixel otherwise).
        Rlgl.DisableColorBlend();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (part is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>The window pixels a canvas region lands on, with a pixel more for the scaling filter, inside the window.</summary>
    private static (int X, int Y, int W, int H) WindowRect(Letterbox box, RectF region)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(box.OffsetX + region.X * box.Scale) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(box.OffsetY + region.Y * box.Scale) - 1);
        int x1 = Math.Min(Raylib.GetScreenWidth(), (int)MathF.Ceiling(box.OffsetX + region.Right * box.Scale) + 1);
        int y1 = Math.Min(Raylib.GetScreenHeight(), (int)MathF.Ceiling(box.OffsetY + region.Bottom * box.Scale) + 1);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Ends a frame as EndDrawing does after its swap: waits for the frame's time, then reads
    /// input, so the next frame starts with what came in meanwhile. Every frame, drawn or not,
    /// keeps to the one rate this way (one that ran long starts the count again).
    /// </summary>
    private void EndFrame(long start)
    {
        if (m_options.TargetFps > 0)
        {
            long period = Stopwatch.Frequency / m_options.TargetFps;
            m_frameDue = start - m_frameDue > period ? start + period : m_frameDue + period;
            FrameClock.SleepUntil(m_frameDue);
        }

        Raylib.PollInputEvents();
    }

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Draws one frame of whatever is loaded without running the engine (benchmarks).</summary>
    internal void DrawOnly(bool drawTree)
    {
        DrawFrame(Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), drawTree);
        Raylib.EndDrawing();
        m_backHolds = false;
    }

    private void DrawStats()
    {
        string[] lines = m_stats.Lines();
        const float size = 16f;
        float width = lines.Max(l => m_fonts.Measure(l, size, true)) + 16f;
        float height = lines.Length * FontLibrary.LineHeight(size) + 12f;
        Raylib.DrawRectangleRounded(new Rectangle(8, 8, width, height), 0.2f, 6, new RColor(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
        {
            m_fonts.DrawLine(lines[i], new Vector2(16, 14 + i * FontLibrary.LineHeight(size)), size, true, new RColor(120, 255, 140, 255));
        }
    }

    /// <summary>
    /// Routes every left-button press and release, typed character and editing key since the
    /// last frame in the order they arrived: a click shorter than a frame still reaches its
    /// control, and text typed just before a click stays in the field it was typed into.
    /// </summary>
    private void RouteInOrder(Vector2 position, float wheel)
    {
        m_events.Clear();
        InputEventQueue.Drain(m_events);
        bool routed = false;
        foreach (InputEvent e in m_events)
        {
            switch (e.Kind)
            {
                case InputEventKind.Button when e.Code == (int)MouseButton.Left:
                    m_router.RoutePointer(m_snapshot, new PointerFrame(position, e.IsDown, e.IsDown, !e.IsDown, routed ? 0f : wheel));
                    routed = true;
                    break;
                case InputEventKind.Char when IsTypable(e.Code):
                    InputRouter.RouteText(new TextFrame(char.ConvertFromUtf32(e.Code), 0, null));
                    break;
                case InputEventKind.Key when e.IsDownOrRepeat:
                    RouteKey(e);
                    break;
            }
        }

        if (!routed)
        {
            m_router.RoutePointer(m_snapshot, new PointerFrame(position, Raylib.IsMouseButtonDown(MouseButton.Left), false, false, wheel));
        }
    }

    /// <summary>The keys that edit the focused field or move on from it: Backspace (held, it repeats), Tab, Enter, Ctrl+V, Ctrl+A.</summary>
    private void RouteKey(InputEvent e)
    {
        bool shift = (e.Mods & InputEvent.ShiftMod) != 0;
        bool ctrl = (e.Mods & InputEvent.ControlMod) != 0;
        switch ((KeyboardKey)e.Code)
        {
            case KeyboardKey.Backspace:
                InputRouter.RouteText(new TextFrame("", 1, null));
                break;
            case KeyboardKey.Tab when e.IsDown:
                InputRouter.RouteTab(m_snapshot, backwards: shift);
                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter when e.IsDown:
                InputRouter.RouteEnter();
                break;
            case KeyboardKey.V when e.IsDown && ctrl:
                InputRouter.RouteText(new TextFrame("", 0, Clipboard()));
                break;
            case KeyboardKey.A when e.IsDown && ctrl:
                InputRouter.RouteSelectAll();
                break;
        }
    }

    /// <summary>Without the event queue: the left button as of this frame.</summary>
    private void RoutePointer(Vector2 position, float wheel)
    {
        m_router.RoutePointer(m_snapshot, new PointerFrame(position, Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), wheel));
    }

    private void UpdateCursor()
    {
        MouseCursor cursor = m_router.HoveredControl switch
        {
            UI.InputField => MouseCursor.IBeam,
            UI.Button or UI.Toggle => MouseCursor.PointingHand,
            _ => MouseCursor.Default,
        };
        if (cursor != m_cursor)
        {
            Raylib.SetMouseCursor(cursor);
            m_cursor = cursor;
        }
    }

    private static TextFrame ReadText(IReadOnlyList<KeyboardKey> pressed)
    {
        var typed = new System.Text.StringBuilder();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (IsTypable(cp))
            {
                typed.Append(char.ConvertFromUtf32(cp));
            }
        }

        int backspaces = KeyMap.Count(pressed, KeyboardKey.Backspace) + (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) ? 1 : 0);
        string? pasted = null;
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && KeyMap.Contains(pressed, KeyboardKey.V))
        {
            pasted = Clipboard();
        }

        if (ctrl && KeyMap.Contains(pressed, KeyboardKey.A))
        {
            InputRouter.RouteSelectAll();
        }

        return new TextFrame(typed.ToString(), backspaces, pasted);
    }

    /// <summary>A printable code point (no control character, no lone surrogate).</summary>
    private static bool IsTypable(int cp) => cp is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) && cp != 0x7F;

    private static string? Clipboard()
    {
        try
        {
            return Raylib.GetClipboardText_();
        }
        catch (Exception ex) when (ex is NullReferenceException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Writes the canvas as it was last drawn to a PNG file (written beside, then moved into place).</summary>
    public bool SaveCanvas(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileNameWithoutExtension(full) + "." + Environment.ProcessId + ".tmp.png");
        Image image = Raylib.LoadImageFromTexture(m_canvas.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (!Raylib.ExportImage(image, temp))
            {
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        File.Move(temp, full, overwrite: true);
        return true;
    }

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        m_disposed = true;
        if (Resources.SpriteProvider == m_art)
        {
            Resources.SpriteProvider = null;
        }

        if (Audio.Device == m_audio)
        {
            Audio.Device = new SilentAudioDevice();
        }

        m_audio.Dispose();
        m_art.Dispose();
        m_fonts.Dispose();
        Raylib.UnloadRenderTexture(m_canvas);
        if (m_backdrop.Id != 0)
        {
            Raylib.UnloadRenderTexture(m_backdrop);
        }

        InputEventQueue.Uninstall();
        Input.BackendRoutesFieldKeys = false;
        Raylib.CloseWindow();
    }
}
