/*
 * Checks what SceneDrawer asks a sink to draw for a tree of nodes: the kind of call, its place,
 * colour, clip and order. A test builds nodes and calls Draw, which steps the host, rebuilds the
 * snapshot and hands back the recorded calls. The expected rectangles follow from a canvas centred
 * at (640, 360), with a node's position measured from its parent's centre to its own. The rounded
 * picture test has its own world and sink and takes its snapshot without stepping a frame.
 */
using System.Numerics;
using Tavren.Engine.UI;

namespace Tavren.Engine.Desktop.Tests;

public class SceneDrawerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so these three are shared by
    /// the Draw calls of one test but not between tests.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly RecordingSink m_sink = new();
    private readonly TreeSnapshot m_snapshot = new();

    /// <summary>
    /// Returns the sink's own list, not a copy, and clears it at the start of the next drawing.
    /// Results needed after another Draw must be checked or copied first.
    /// </summary>
    private List<RecordingSink.Call> Draw()
    {
        m_host.Step();
        m_snapshot.Build();
        m_sink.Calls.Clear();
        new SceneDrawer().Draw(m_snapshot, m_sink);
        return m_sink.Calls;
    }

    /// <summary>
    /// The colour given here comes back in the recorded call, so tests use it, often just its red
    /// byte, to tell nodes apart. A null parent makes the node a root.
    /// </summary>
    private static GameObject Box(string name, GameObject? parent, Vector2 position, Vector2 size, Color color)
    {
        var node = new GameObject(name, parent) { Position = position, Size = size };
        node.AddComponent<Image>().Color = color;
        return node;
    }

    [Fact]
    public void Children_are_drawn_over_their_parents_and_siblings_in_order()
    {
        // The red values number the nodes in the order they must be drawn: a parent, then each
        // child with its whole subtree before the next sibling. So a1 (3) comes before b (4), and
        // the inactive node (5) gives no call.
        var root = Box("root", null, Vector2.Zero, new Vector2(400, 300), new Color(1, 0, 0));
        var a = Box("a", root, new Vector2(-50, 0), new Vector2(100, 100), new Color(2, 0, 0));
        Box("a1", a, Vector2.Zero, new Vector2(20, 20), new Color(3, 0, 0));
        Box("b", root, new Vector2(50, 0), new Vector2(100, 100), new Color(4, 0, 0));
        var hidden = Box("hidden", root, Vector2.Zero, new Vector2(10, 10), new Color(5, 0, 0));
        hidden.SetActive(false);

        Assert.Equal([1, 2, 3, 4], Draw().Select(c => (int)c.Color.R));
    }

    [Fact]
    public void Scale_applies_about_the_centre_and_is_inherited()
    {
        var root = Box("root", null, Vector2.Zero, new Vector2(200, 100), Color.White);
        root.Scale = new Vector3(2, 2, 1);
        Box("child", root, new Vector2(50, 0), new Vector2(10, 10), Color.Black);

        var calls = Draw();
        // 200 x 100 doubles to 400 x 200 around (640, 360), so the corner is at 640 - 200 = 440
        // and 360 - 100 = 260.
        Assert.Equal(new RectF(440, 260, 400, 200), calls[0].Rect); // centred on the canvas
        // The offset of 50 becomes 100, which puts the child's centre at (740, 360); its side of
        // 20 then starts at 730 and 350.
        Assert.Equal(new RectF(730, 350, 20, 20), calls[1].Rect);   // offset and size doubled
    }

    [Fact]
    public void Group_opacity_multiplies_the_whole_subtree()
    {
        var seat = Box("seat", null, Vector2.Zero, new Vector2(100, 100), new Color(0, 0, 0, 200));
        seat.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Box("inner", seat, Vector2.Zero, new Vector2(50, 50), Color.White);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var text = new GameObject("name", inner) { Size = new Vector2(50, 20) };
        text.AddComponent<Label>().Text = "Bat";

        var calls = Draw();
        // The seat's alpha is 200 * 0.5 = 100. Below both groups a full 255 becomes 255 * 0.5 *
        // 0.5 = 63.75, rounded to 64, and the label gets this through its parents without a group
        // of its own.
        Assert.Equal(100, calls[0].Color.A);
        Assert.Equal(64, calls[1].Color.A);
        Assert.Equal(64, calls.Single(c => c.Kind == "text").Color.A);
    }

    [Fact]
    public void A_sprite_is_drawn_when_the_backend_has_it_and_nothing_when_it_has_not()
    {
        var card = new GameObject("card") { Size = new Vector2(90, 126) };
        card.AddComponent<Image>().Sprite = new Sprite("Sprites/Cards/3D", 240, 336);
        var missing = new GameObject("missing") { Size = new Vector2(90, 126) };
        missing.AddComponent<Image>().Sprite = new Sprite("Sprites/Cards/none", 0, 0);
        // Known decides what CanDraw answers, so it must be filled before Draw. The other path
        // stays unknown, and its node must give no call at all, not even a plain rectangle.
        m_sink.Known.Add("Sprites/Cards/3D");

        var calls = Draw();
        var only = Assert.Single(calls);
        Assert.Equal("sprite", only.Kind);
        Assert.Equal("Sprites/Cards/3D", only.Sprite!.Path);
    }

    [Fact]
    public void Fill_amounts_crop_the_picture()
    {
        var bar = new GameObject("bar") { Size = new Vector2(200, 20) };
        var image = bar.AddComponent<Image>();
        image.Sprite = new Sprite("bar", 200, 20);
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.25f;
        var timer = new GameObject("timer") { Size = new Vector2(80, 80) };
        var ring = timer.AddComponent<Image>();
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.6f;
        m_sink.Known.Add("bar");

        var calls = Draw();
        // The bar is 200 wide around 640 and so starts at 540; a quarter of it is 50 px. The uv is
        // cut to the same quarter, so the picture is cropped and not squeezed.
        Assert.Equal(new RectF(540, 350, 50, 20), calls[0].Rect);
        Assert.Equal(new RectF(0, 0, 0.25f, 1), calls[0].Uv);
        Assert.Equal("fan", calls[1].Kind);
        Assert.True(calls[1].Points >= 4);
        Assert.True(calls[1].Points <= 7, "a square ring sweeps through its corners only");

        // A round ring (corner radius half its side) sweeps along its circle instead.
        ring.CornerRadius = 40;
        // This is the same list as calls, now refilled, so the square ring's entries are gone.
        // Following a curve takes many short edges, hence the much higher bound on the points.
        var round = Draw();
        Assert.Equal("fan", round[1].Kind);
        Assert.True(round[1].Points > 30, $"round ring drawn with {round[1].Points} points");
    }

    /// <summary>
    /// The last value is the number of steps, one per visible pixel, with fractions going up: 90.5
    /// px high gives 91, and the circle pi * 110 = 345.6 gives 346. The square's border counts as
    /// four times the longer side, 4 * 80 = 320.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 200f, 20f, false, 200)]
    [InlineData(FillMethod.Vertical, 20f, 90.5f, false, 91)]
    [InlineData(FillMethod.Radial360, 110f, 110f, true, 346)]   // a pixel along the circle
    [InlineData(FillMethod.Radial360, 80f, 60f, false, 320)]    // a pixel along the square's border
    public void A_draining_fill_moves_in_the_steps_a_pixel_shows_and_still_shows_its_progress(FillMethod method, float w, float h, bool round, int steps)
    {
        // twenty seconds at 60 frames a second
        const int frames = 1200;
        var rect = new RectF(100, 100, w, h);
        // Gets an entry only when the shown value changes. As each entry must be lower than the
        // one before, the length is the number of distinct values; full and empty both count, so
        // 200 steps give 201.
        var seen = new List<float>();
        // Includes the last frame, so the amounts run from exactly 1 to exactly 0. Even at 346
        // steps there are more than three frames to a step, enough for each one to be seen.
        for (int f = 0; f <= frames; f++)
        {
            float amount = 1f - f / (float)frames;
            float shown = SceneDrawer.FillSteps(method, amount, rect, round);
            // The shown value may be off by half a step at most, as when rounding to the nearest
            // step: 0.0025 for 200 steps. The extra 1e-6 allows for float error.
            Assert.InRange(shown - amount, -0.5f / steps - 1e-6f, 0.5f / steps + 1e-6f);
            if (seen.Count == 0 || shown != seen[^1])
            {
                Assert.True(seen.Count == 0 || shown < seen[^1], "the fill only drains");
                seen.Add(shown);
            }
        }

        // every step from full to empty shows, each once
        Assert.Equal(steps + 1, seen.Count);
        Assert.Equal(1f, seen[0]);
        Assert.Equal(0f, seen[^1]);
        Assert.Equal(1f, SceneDrawer.FillSteps(FillMethod.None, 1f, rect, round));
        Assert.Equal(0.3f, SceneDrawer.FillSteps(method, 0.3f, new RectF(0, 0, 0.2f, 0.2f), round)); // under a pixel: not stepped
    }

    [Fact]
    public void Button_states_tint_its_image()
    {
        Button Make(string name, float x)
        {
            // The image is white, so the recorded colour is the tint itself.
            var node = Box(name, null, new Vector2(x, 0), new Vector2(100, 40), Color.White);
            var b = node.AddComponent<Button>();
            b.HoverColor = new Color(200, 200, 200);
            b.PressedColor = new Color(100, 100, 100);
            b.DisabledColor = new Color(50, 50, 50, 128);
            return b;
        }

        Make("normal", -300);
        Make("hover", -100).IsHovered = true;
        Make("pressed", 100).IsPressed = true;
        Make("disabled", 300).Interactable = false;

        Assert.Equal([255, 200, 100, 50], Draw().Select(c => (int)c.Color.R));
        // The disabled colour brings its own alpha, which has to reach the call along with the red
        // checked above.
        Assert.Equal(128, Draw()[3].Color.A);
    }

    [Fact]
    public void Tab_states_tint_its_image_with_the_default_colours()
    {
        Toggle Make(string name, float x)
        {
            var node = Box(name, null, new Vector2(x, 0), new Vector2(100, 40), new Color(200, 100, 50));
            var t = node.AddComponent<Toggle>();
            return t;
        }

        Make("normal", -300);
        Make("hover", -100).IsHovered = true;
        // Pressed and hovered together, as under a real pointer, so this also checks that pressing
        // wins over hovering.
        var pressed = Make("pressed", 100);
        pressed.IsHovered = true;
        pressed.IsPressed = true;
        Make("disabled", 300).Interactable = false;

        // The default tints are not spelled out; only their order is checked, starting from the
        // image's own red of 200, so they can be adjusted as long as pressing stays darker than
        // hovering.
        var reds = Draw().Select(c => (int)c.Color.R).ToList();
        Assert.Equal(4, reds.Count);
        Assert.Equal(200, reds[0]);
        Assert.True(reds[1] < reds[0], "hover tints the tab");
        Assert.True(reds[2] < reds[1], "pressing tints it more than hovering");
        Assert.NotEqual(reds[0], reds[3]);
    }

    [Fact]
    public void A_tab_whose_state_image_is_not_the_first_image_still_shows_its_state()
    {
        var tab = Box("tab", null, Vector2.Zero, new Vector2(100, 40), Color.White);
        // Box has already added an Image, so this is the node's second one. TargetImage makes it
        // the one that carries the toggle's state.
        var image = tab.AddComponent<Image>();
        var toggle = tab.AddComponent<Toggle>();
        toggle.TargetImage = image;
        toggle.PressedColor = new Color(90, 90, 90);

        Assert.All(Draw(), c => Assert.Equal(255, c.Color.R));
        toggle.IsPressed = true;
        Assert.Contains(Draw(), c => c.Color.R == 90);
    }

    [Fact]
    public void A_field_under_the_pointer_draws_a_frame_and_the_focused_one_its_focus_frame()
    {
        var node = Box("name", null, Vector2.Zero, new Vector2(200, 40), Color.White);
        var field = node.AddComponent<InputField>();

        Assert.DoesNotContain(Draw(), c => c.Kind == "outline");
        field.IsHovered = true;
        Assert.Equal(SceneDrawer.HoverColor, Draw().Single(c => c.Kind == "outline").Color);
        // IsHovered is still true here, so the focus frame must replace the hover frame; Single
        // fails if both are drawn.
        field.Focus();
        Assert.Equal(SceneDrawer.FocusColor, Draw().Single(c => c.Kind == "outline").Color);
        field.Blur();
        // The field is still hovered after Blur, so it is Interactable being false that removes
        // the frame.
        field.Interactable = false;
        Assert.DoesNotContain(Draw(), c => c.Kind == "outline");
    }

    /// <summary>
    /// The box is 400 wide and spans 440 to 840, and "abcd" measures 40 px. The text thus starts at
    /// 440, at 640 - 20 = 620 or at 840 - 40 = 800.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 440f)]
    [InlineData(TextAlign.Center, 620f)]
    [InlineData(TextAlign.Right, 800f)]
    public void Labels_align_each_line_in_their_box(TextAlign align, float x)
    {
        var node = new GameObject("label") { Size = new Vector2(400, 100) };
        var label = node.AddComponent<Label>();
        label.Text = "abcd";
        label.FontSize = 20;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Top;

        var text = Assert.Single(Draw());
        Assert.Equal(x, text.Rect.X);
        // Top alignment starts at the upper edge of the box, 360 - 100 / 2 = 310.
        Assert.Equal(310f, text.Rect.Y);
    }

    [Fact]
    public void Wrapped_labels_stack_their_lines_and_middle_alignment_centres_the_block()
    {
        var node = new GameObject("label") { Size = new Vector2(80, 200) };
        var label = node.AddComponent<Label>();
        // At 10 px a character the box of 80 holds eight. "aaaa bbbb" needs 90 and breaks at its
        // space, which is then dropped, while the newline forces the second break.
        label.Text = "aaaa bbbb\ncc";
        label.FontSize = 20;
        label.Wrap = true;

        var lines = Draw().Where(c => c.Kind == "text").ToList();
        Assert.Equal(["aaaa", "bbbb", "cc"], lines.Select(l => l.Text));
        float step = FontLibrary.LineHeight(20);
        Assert.Equal(step, lines[1].Rect.Y - lines[0].Rect.Y);
        float top = lines[0].Rect.Y, bottom = lines[2].Rect.Y + step;
        // VerticalAlignment is not set, so this checks the default. The block's middle must lie on
        // the canvas centre, with 0.6 px allowed for rounding to whole pixels.
        Assert.Equal(360f, (top + bottom) / 2f, 0.6f);
    }

    [Fact]
    public void Password_fields_draw_dots_and_the_focused_field_a_caret_and_a_frame()
    {
        var node = Box("pw", null, Vector2.Zero, new Vector2(200, 40), Color.White);
        var field = node.AddComponent<InputField>();
        field.IsPassword = true;
        field.Text = "hunter2";
        field.FontSize = 20;
        field.Focus();

        var calls = Draw();
        // One dot for each of the seven characters; the last assertion makes sure that no recorded
        // call carries the real text.
        Assert.Equal("•••••••", calls.Single(c => c.Kind == "text").Text);
        Assert.Contains(calls, c => c.Kind == "outline");
        Assert.Contains(calls, c => c.Kind == "rect" && c.Rect.W <= 3f); // the caret
        Assert.DoesNotContain(calls, c => c.Text?.Contains("hunter", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void An_empty_field_shows_its_placeholder_until_it_has_focus()
    {
        var node = Box("name", null, Vector2.Zero, new Vector2(200, 40), Color.White);
        var field = node.AddComponent<InputField>();
        field.Placeholder = "Name";

        Assert.Equal("Name", Draw().Single(c => c.Kind == "text").Text);
        // Text is still empty after this, so focus alone is enough to hide the placeholder, and an
        // empty focused field makes no text call.
        field.Focus();
        Assert.DoesNotContain(Draw(), c => c.Kind == "text");
    }

    [Fact]
    public void Scroll_lists_clip_their_rows_and_skip_rows_out_of_view()
    {
        var view = Box("view", null, Vector2.Zero, new Vector2(200, 100), Color.Black);
        var list = view.AddComponent<ScrollList>();
        for (int i = 0; i < 10; i++)
        {
            // Red 10 + i identifies row i. The rows are all created at the same position, and it
            // is the list that spreads them out.
            Box("row" + i, list.Content, Vector2.Zero, new Vector2(200, 30), new Color((byte)(10 + i), 0, 0));
        }

        Box("after", null, new Vector2(0, 200), new Vector2(10, 10), new Color(99, 0, 0));
        m_host.Step(); // rows lay themselves out

        var calls = Draw();
        var rows = calls.Where(c => c.Color.R is >= 10 and < 20).ToList();
        Assert.Equal([10, 11, 12, 13], rows.Select(r => (int)r.Color.R)); // 100 px shows four rows of 30
        Assert.All(rows, r => Assert.Equal(new RectF(540, 310, 200, 100), r.Clip));
        // The clip must be lifted once the list is done, or this later root, which lies outside
        // the view, would be cut away.
        Assert.Null(calls.Single(c => c.Color.R == 99).Clip);

        list.ScrollToEnd();
        var scrolled = Draw().Where(c => c.Color.R is >= 10 and < 20).Select(r => (int)r.Color.R).ToList();
        // Ten rows of 30 px make 300, so at the end the view covers 200 to 300. Row 6, from 180 to
        // 210, still shows in part, which gives rows 6 to 9.
        Assert.Equal([16, 17, 18, 19], scrolled);
    }
}

public class RoundedSpriteTests
{
    [Fact]
    public void A_picture_with_rounded_corners_is_drawn_as_a_textured_rounded_shape()
    {
        using var world = new TestWorld();
        var sink = new RecordingSink();
        var node = new GameObject("avatar") { Size = new Vector2(80, 80) };
        var image = node.AddComponent<Image>();
        image.Sprite = new Sprite("/Avatar/av_1", 128, 128);
        image.CornerRadius = 16;
        sink.Known.Add("/Avatar/av_1");
        var snapshot = new TreeSnapshot();
        snapshot.Build();
        new SceneDrawer().Draw(snapshot, sink);

        var call = Assert.Single(sink.Calls);
        Assert.Equal("fan", call.Kind);
        Assert.Equal("/Avatar/av_1", call.Sprite!.Path);
        // Each rounded corner takes several points, so more than 12 rules out a plain
        // four-cornered picture.
        Assert.True(call.Points > 12);
    }
}
