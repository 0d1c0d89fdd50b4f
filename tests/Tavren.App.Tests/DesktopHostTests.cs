/*
 * Checks the window backend from outside: what it paints, which frames it draws or skips, how
 * input reaches a scene, and how the app ends when it cannot start. The in-process tests open a
 * host with OpenWindow, mostly register and load a small scene, and then advance it by calling
 * Step, since that call is what runs a frame. Results are read from the host's counters, from a
 * PNG written by SaveCanvas, or from a grab of the X screen itself. Resources, SceneManager, Audio
 * and Input are static and shared, so these tests must not run side by side, and each one disposes
 * its host. The tests near the end start the app as a separate run through the fixture and judge
 * its exit code and stderr.
 */
using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.Engine.UI;
using Raylib = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;

namespace Tavren.App.Tests;

/// <summary>The window backend in this test process, on the fixture's display.</summary>
[Collection(RenderCollection.Name)]
public class DesktopHostTests(RenderFixture render)
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. With copyParts false the host is
    /// asked to present without copying parts of the picture, so a test run with both values covers
    /// both ways to the screen.
    /// </summary>
    private DesktopHost OpenWindow(bool copyParts = true)
    {
        // This has to come before the DesktopHost: the static engine classes the tests call
        // afterwards must answer for the window, not for the headless host.
        _ = new HeadlessHost(); // a clean world
        // Software GL is requested only when the fixture started the X server itself; on a display
        // that was already there the machine's own GL is used.
        return new DesktopHost(new DesktopOptions { Sound = false, Display = render.Display, SoftwareGl = render.StartedXvfb, CopyParts = copyParts });
    }

    [Fact]
    public void The_art_answers_every_path_the_tables_ask_for()
    {
        using DesktopHost host = OpenWindow();
        var asked = new List<string>();
        // The two tables count differently: WebPath takes cards 0 to 51, Poker13Path takes 1 to
        // 52. With the two backs and "Sprites/Poker13/0" that makes 52 + 52 + 3 = 107 paths.
        asked.AddRange(Enumerable.Range(0, 52).Select(CardNames.WebPath));
        asked.AddRange(Enumerable.Range(1, 52).Select(CardNames.Poker13Path));
        asked.AddRange(["Sprites/Cards/back", "Sprites/Poker13/back", "Sprites/Poker13/0"]);
        foreach (string path in asked)
        {
            Sprite s = Resources.LoadSprite(path);
            // An unknown path yields a placeholder sprite instead of an error, so a missing
            // picture would go unnoticed unless this flag is checked. The path is passed as the
            // message to show which one failed.
            Assert.False(s.IsPlaceholder, path);
            Assert.Equal(path, s.Path);
            Assert.Equal((CardArt.CardWidth, CardArt.CardHeight), (s.Width, s.Height));
        }

        for (int n = 1; n <= 9; n++)
        {
            // Avatar paths carry a leading slash, unlike the card paths, and have to be found in
            // that form.
            Sprite avatar = Resources.LoadSprite("/Avatar/av_" + n);
            Assert.False(avatar.IsPlaceholder, avatar.Path);
            Assert.Equal(CardArt.AvatarSize, avatar.Width);
        }

        Assert.Equal("Sprites/Poker13/1", Resources.LoadSprite("Sprites/Poker13/1").Path);
        // A card name that does not exist and a number one past the 52 cards both have to fall
        // back to the placeholder, which shows that the flag tested above can also be true.
        Assert.True(Resources.LoadSprite("Sprites/Cards/XX").IsPlaceholder);
        Assert.True(Resources.LoadSprite("Sprites/Poker13/53").IsPlaceholder);
    }

    [Fact]
    public void Level_badges_and_further_avatars_are_drawn_when_first_asked_for()
    {
        using DesktopHost host = OpenWindow();
        // This must run before the LoadSprite below, because asking for the badge is what adds its
        // path to the list.
        Assert.DoesNotContain("Sprites/bid_777", host.Art.Paths);
        Sprite badge = Resources.LoadSprite("Sprites/bid_777");
        Assert.False(badge.IsPlaceholder);
        Assert.Equal(CardArt.BadgeSize, badge.Width);
        Assert.Contains("Sprites/bid_777", host.Art.Paths);
        Assert.False(Resources.LoadSprite("/Avatar/av_40").IsPlaceholder);
        // The badge name is a prefix and a number: with no number, or with a negative one, nothing
        // is drawn and the placeholder comes back.
        Assert.True(Resources.LoadSprite("Sprites/bid_").IsPlaceholder);
        Assert.True(Resources.LoadSprite("Sprites/bid_-5").IsPlaceholder);
    }

    [Fact]
    public void A_picture_is_painted_when_a_frame_first_draws_it_not_when_a_scene_asks_for_it()
    {
        using DesktopHost host = OpenWindow();
        const string scene = "hidden-card";
        // The scene's builder assigns this while LoadSceneNow runs, so it may be used only after
        // that call. The other tests here hand their nodes out of the builder in the same way.
        GameObject? card = null;
        SceneManager.Register(scene, () =>
        {
            card = new GameObject("card") { Size = new Vector2(CardArt.CardWidth, CardArt.CardHeight) };
            card.WorldCenter = new Vector2(640, 360);
            card.AddComponent<Image>().Sprite = Resources.LoadSprite(CardNames.WebPath(7));
            card.SetActive(false);
        });
        SceneManager.LoadSceneNow(scene);
        // Read after the scene has loaded, so the builder's LoadSprite call is already behind it.
        // The two steps with the card inactive must leave the number as it is.
        int painted = host.Art.Version;
        host.Step();
        host.Step();
        Assert.Equal(painted, host.Art.Version);

        card!.SetActive(true);
        host.Step();
        // Exactly one more: the card's own picture was painted in the one step after it became
        // active, and no other with it.
        Assert.Equal(painted + 1, host.Art.Version);
        // uploaded with every smaller level: drawn trilinear, a texture without them samples black
        Texture2D texture = ((TextureHandle)Resources.LoadSprite(CardNames.WebPath(7)).Handle!).Texture;
        // A full chain halves the longer side down to one pixel, so it has 1 + floor(log2(side))
        // levels. A side of 296 gives 1 + 8 = 9.
        Assert.Equal(1 + (int)Math.Log2(Math.Max(CardArt.CardWidth, CardArt.CardHeight)), texture.Mipmaps);
        string file = Path.Combine(Path.GetTempPath(), "tavren-lazy-art-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(host.SaveCanvas(file));
            // The rectangle is 200 by 296 around the card's centre at (640, 360). Half is enough
            // because the suit and rank cover part of the white face.
            Assert.True(PngImage.Load(file).Fraction(640 - 100, 360 - 148, 200, 296, p => p.IsWhiteish) > 0.5);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_card_painter_holds_only_the_characters_it_drew_at_each_size()
    {
        using DesktopHost host = OpenWindow();
        // the ace of spades (a big suit in the middle), the ten of hearts (pips and a two-digit rank) and the back
        foreach (string path in new[] { "Sprites/Cards/AS", "Sprites/Cards/10H", CardNames.BackPath })
        {
            // No frame is stepped in this test. Reading Handle is what gets the picture painted,
            // and that painting fills the faces counted below.
            Assert.NotEqual(0u, ((TextureHandle)Resources.LoadSprite(path).Handle!).Texture.Id);
        }

        // Keyed by size, so this also fails if the painter holds two faces of the same size.
        var faces = host.Art.PainterFaces.ToDictionary(f => f.Size);
        // each face: the characters drawn with it, beside the space and the fallback every face keeps
        Assert.Equal(3, faces[120].Glyphs); // the ace's spade
        Assert.Equal(3, faces[44].Glyphs); // the ace's corner "A"
        Assert.Equal(4, faces[38].Glyphs); // the ten's corner "10"
        Assert.Equal(4, faces[34].Glyphs); // the corners' spade and heart
        Assert.Equal(3, faces[50].Glyphs); // the ten's heart pips
        Assert.Equal(3, faces[72].Glyphs); // the back's "T"
        Assert.Equal(4, faces[22].Glyphs); // the back's spade and heart
        // a whole character set at the ace's size was an atlas of 8 MiB
        Assert.True(faces.Values.Sum(f => f.Bytes) < 2L << 20, string.Join(", ", faces.Values));
    }

    [Fact]
    public void The_clips_are_registered_even_without_sound_and_the_fonts_carry_the_needed_glyphs()
    {
        using DesktopHost host = OpenWindow();
        // Sound is off in OpenWindow, yet a clip must still be found by name, so that code which
        // plays one needs no special case for a silent run.
        Assert.All(new[] { "deal", "move", "ting", "gameover", "play", "pass" }, n => Assert.True(Audio.TryGetClip(n, out _), n));
        Assert.IsType<SilentAudioDevice>(Audio.Device);

        // Every character here is a single UTF-16 unit, so walking the string by char is enough.
        // Both weights are asked, as they are separate fonts.
        foreach (char c in "AzӨөҮүЖж♠♥♦♣•₮")
        {
            Assert.True(host.Fonts.HasGlyph(c), $"regular lacks {c}");
            Assert.True(host.Fonts.HasGlyph(c, bold: true), $"bold lacks {c}");
        }

        // U+E000 lies in the private use area and has no standard character. The false answer
        // proves that HasGlyph does not simply agree to everything in the loop above.
        Assert.False(host.Fonts.HasGlyph(0xE000));
        // The two texts differ only in the Hangul syllable, so it has to add more than 10 pixels
        // at size 24. A character measured as nothing would let the text after it overlap.
        Assert.True(host.Fonts.Measure("만 2345", 24, false) > host.Fonts.Measure(" 2345", 24, false) + 10);
    }

    [Fact]
    public void A_font_face_holds_the_characters_drawn_with_it_and_grows_without_spoiling_text_already_drawn()
    {
        using DesktopHost host = OpenWindow();
        Raylib_cs.RenderTexture2D target = Raylib.LoadRenderTexture(400, 140);
        try
        {
            // Both DrawLine calls have to stay inside this one texture pass. Raylib gathers draws
            // in a batch, so the suits may still be waiting there, tied to the face's earlier
            // texture, when the second call makes the face grow.
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            host.Fonts.DrawLine("\u2660\u2665\u2666\u2663", new Vector2(10, 10), 96, false, Raylib_cs.Color.White);
            // four suit marks at the biggest size: an atlas of a few glyphs, not of every Cyrillic letter
            Assert.InRange(host.Fonts.TextureBytes, 1, 512 * 1024);
            // the same face again in the same frame, with letters it lacks: rasterized anew
            host.Fonts.DrawLine("Жө", new Vector2(250, 10), 96, false, Raylib_cs.Color.White);
            // Ending the pass flushes what is still batched, so the pixels may be read only after
            // this.
            Raylib.EndTextureMode();

            Raylib_cs.Image image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Gives the share of bright pixels in columns x0 up to but not including x1, over
                // rows 20 to 119. A render texture reads back upside down, but this band lies in
                // the middle of the 140 rows, so the flip does not change the count.
                double Ink(int x0, int x1)
                {
                    int lit = 0, all = 0;
                    for (int x = x0; x < x1; x++)
                    {
                        for (int y = 20; y < 120; y++, all++)
                        {
                            lit += Raylib.GetImageColor(image, x, y).R > 128 ? 1 : 0;
                        }
                    }

                    return (double)lit / all;
                }

                // The suits start at x = 10 and the letters at x = 250, so each range judges one
                // of the two calls. Here 0.15 means more than 3450 of 230 * 100 = 23000 pixels.
                Assert.True(Ink(10, 240) > 0.15, $"suits drawn before the face grew: {Ink(10, 240):F2} lit");
                Assert.True(Ink(250, 400) > 0.15, $"letters: {Ink(250, 400):F2} lit");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    [Theory]
    [InlineData(16, false)]
    [InlineData(24, true)]
    [InlineData(36, false)]
    [InlineData(56, true)]
    [InlineData(96, false)]
    public void Every_character_of_a_face_gets_its_place_in_the_atlas(int size, bool bold)
    {
        using DesktopHost host = OpenWindow();
        const string text = "\u2660\u2665\u2666\u2663AzЖөҮ₮•?";
        // Gives each character a square of its own with room around it: at size 16 a cell is 32
        // pixels wide and drawing starts 8 pixels in.
        int cell = size + 16;
        Raylib_cs.RenderTexture2D target = Raylib.LoadRenderTexture(cell * text.Length, cell);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // one call for the whole text, so the face is rasterized once with all of it
            host.Fonts.Measure(text, size, bold);
            // Drawn one at a time, a character that got no place in the atlas leaves its own cell
            // dark instead of hiding among its neighbours.
            for (int i = 0; i < text.Length; i++)
            {
                host.Fonts.DrawLine(text[i].ToString(), new Vector2(i * cell + 8, 4), size, bold, Raylib_cs.Color.White);
            }

            Raylib.EndTextureMode();
            Raylib_cs.Image image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                for (int i = 0; i < text.Length; i++)
                {
                    int lit = 0;
                    for (int x = i * cell; x < (i + 1) * cell; x++)
                    {
                        for (int y = 0; y < cell; y++)
                        {
                            lit += Raylib.GetImageColor(image, x, y).R > 128 ? 1 : 0;
                        }
                    }

                    // The limit grows with the area and is a whole-number division: 16 * 16 / 40 =
                    // 6 pixels at size 16, and 230 at size 96. It is low enough for a thin or
                    // small mark such as the bullet.
                    Assert.True(lit > size * size / 40, $"{text[i]} at {size}: {lit} pixels lit");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    [Fact]
    public void Frames_run_and_the_canvas_is_saved_after_a_scene_loads()
    {
        using DesktopHost host = OpenWindow();
        DemoScene.Register();
        SceneManager.LoadSceneNow(DemoScene.Name);
        for (int i = 0; i < 3; i++)
        {
            host.Step();
        }

        // Loading the scene runs no frame by itself, so the count equals the three Step calls.
        Assert.Equal(3, host.FrameCount);
        string file = Path.Combine(Path.GetTempPath(), "tavren-inproc-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(host.SaveCanvas(file));
            PngImage image = PngImage.Load(file);
            Assert.Equal(1280, image.Width);
            (float x, float y, float w, float h) = DemoScene.HandCardRect(DemoScene.Hand.Length - 1);
            // The rectangle comes from the scene's own layout, so the check follows the last card
            // if the hand's length changes.
            Assert.True(image.Fraction(x, y, w, h, p => p.IsWhiteish) > 0.5);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_click_and_a_key_tap_shorter_than_a_frame_still_reach_the_table()
    {
        using DesktopHost host = OpenWindow();
        // A precondition: without the event queue, presses shorter than a frame are not expected
        // to survive, and the failures further down would be harder to read.
        Assert.True(InputEventQueue.Installed);
        var clicks = new List<string>();
        const string scene = "input-burst";
        SceneManager.Register(scene, () =>
        {
            // The target covers the whole canvas, so the click needs no exact aim.
            var node = new GameObject("target") { Size = new Vector2(1280, 720) };
            node.WorldCenter = new Vector2(640, 360);
            node.AddComponent<Image>();
            node.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("click"));
            // The watcher writes into the same list as the button, which lets one comparison check
            // both the number and the order of clicks and keys.
            node.AddComponent<KeyWatcher>().Seen = clicks;
        });
        SceneManager.LoadSceneNow(scene);
        host.Step();

        using var x = new XTestInput(render.Display);
        Vector2 window = Raylib.GetWindowPosition();
        // The X server wants screen coordinates, so the window's position is added to its middle.
        x.MoveTo((int)window.X + Raylib.GetScreenWidth() / 2, (int)window.Y + Raylib.GetScreenHeight() / 2);
        // Lets the pointer's move arrive and be handled before the first click depends on it.
        PumpFor(host, TimeSpan.FromMilliseconds(150));

        for (int i = 0; i < 3; i++)
        {
            x.Click();
            x.Tap(0xff0d); // Return
            // Both bursts sit in the socket before the next poll, as a touchpad tap does.
            Thread.Sleep(60);
            // Two frames are what a burst gets to be handled completely. Anything still left over
            // would show up out of turn in the list below.
            host.Step();
            host.Step();
        }

        Assert.Equal(["click", "enter", "click", "enter", "click", "enter"], clicks);
    }

    [Fact]
    public void Text_typed_just_before_a_click_stays_in_the_field_it_was_typed_into()
    {
        using DesktopHost host = OpenWindow();
        Assert.True(InputEventQueue.Installed);
        const string scene = "input-order";
        InputField? user = null;
        InputField? pass = null;
        SceneManager.Register(scene, () =>
        {
            var form = new GameObject("form") { Size = new Vector2(1280, 720) };
            form.WorldCenter = new Vector2(640, 360);
            user = FieldAt(form, "user", new Vector2(320, 360));
            pass = FieldAt(form, "pass", new Vector2(960, 360));
        });
        SceneManager.LoadSceneNow(scene);
        host.Step();
        // Typing needs a focused field, and the scene has had one step by now. The returned value
        // is checked because without focus the first letters would go nowhere.
        Assert.True(user!.Focus());

        using var x = new XTestInput(render.Display);
        x.MoveTo(ScreenPoint(new Vector2(320, 360)));
        PumpFor(host, TimeSpan.FromMilliseconds(150));

        // One burst, all in the socket before the next poll, as fast typing on a slow frame is:
        // "ab" in the first field, a click in the second, "cx", Backspace, "d" there, Tab back
        // to the first and "e".
        x.Tap('a');
        x.Tap('b');
        x.MoveTo(ScreenPoint(new Vector2(960, 360)));
        x.Click();
        x.Tap('c');
        x.Tap('x');
        x.Tap(0xff08); // BackSpace
        x.Tap('d');
        x.Tap(0xff09); // Tab
        x.Tap('e');
        Thread.Sleep(60);
        host.Step();
        host.Step();

        // Step by step: "a" and "b" go to the first field, the click moves the focus, "cx" loses
        // its "x" to Backspace and gains "d", then Tab returns and "e" is added. Handling the
        // click ahead of the waiting keys would put "ab" into the second field.
        Assert.Equal(("abe", "cd"), (user.Text, pass!.Text));
        Assert.True(user.IsFocused);
    }

    /// <summary>
    /// Builds a field of 400 by 60 under the parent. Centred at x = 320 and x = 960, the two fields
    /// span 120 to 520 and 760 to 1160, so a click hits just one of them.
    /// </summary>
    private static InputField FieldAt(GameObject parent, string name, Vector2 center)
    {
        var node = new GameObject(name, parent) { Size = new Vector2(400, 60) };
        node.WorldCenter = center;
        node.AddComponent<Image>();
        return node.AddComponent<InputField>();
    }

    /// <summary>Where a design point of the canvas is on the X screen.</summary>
    private static (int X, int Y) ScreenPoint(Vector2 design)
    {
        // Scales the design point, adds the bar beside the canvas and then the window's own
        // position. In a 960 by 720 window the scale is 0.75 and the upper bar 90, so (1100, 120)
        // falls on (825, 180) within the window. Fractions are cut off.
        Vector2 window = Raylib.GetWindowPosition();
        Letterbox box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return ((int)(window.X + box.OffsetX + design.X * box.Scale), (int)(window.Y + box.OffsetY + design.Y * box.Scale));
    }

    [Fact]
    public void A_frame_that_changes_nothing_is_not_drawn_and_the_next_change_is_drawn_at_once()
    {
        using DesktopHost host = OpenWindow();
        const string scene = "idle-then-change";
        Image? panel = null;
        SceneManager.Register(scene, () =>
        {
            panel = Picture("panel", new Vector2(400, 300), new Vector2(640, 360));
        });
        SceneManager.LoadSceneNow(scene);
        for (int i = 0; i < 6; i++)
        {
            host.Step();
        }

        // the first frame draws; the rest find the same picture (a slow machine may pass the half-second redraw once)
        Assert.InRange(host.SkippedFrames, 3, 5);
        // Taken just before the change, so an unchanged count after the next step means that step
        // was drawn, with no frame of delay.
        int skipped = host.SkippedFrames;
        panel!.Color = new Color(220, 20, 20);
        host.Step();
        Assert.Equal(skipped, host.SkippedFrames);
        string file = Path.Combine(Path.GetTempPath(), "tavren-idle-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(host.SaveCanvas(file));
            // The sampled square runs from 540 to 740 and from 260 to 460, well inside the panel's
            // 440 to 840 by 210 to 510, so the edges play no part.
            Assert.True(PngImage.Load(file).Fraction(540, 260, 200, 200, p => p.IsRed) > 0.9);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_draining_ring_and_a_lamp_that_changes_reach_the_screen_where_they_changed_and_the_screen_shows_the_canvas(bool copyParts)
    {
        using DesktopHost host = OpenWindow(copyParts);
        const string scene = "ring-and-lamp";
        Image? ring = null, lamp = null;
        SceneManager.Register(scene, () =>
        {
            Picture("table", new Vector2(1280, 720), new Vector2(640, 360)).Color = new Color(20, 60, 40);
            ring = Picture("timer", new Vector2(110, 110), new Vector2(200, 560));
            ring.Color = new Color(230, 30, 30);
            // Half of the 110 pixel side, which turns the square into a disc.
            ring.CornerRadius = 55f;
            ring.FillMethod = FillMethod.Radial360;
            lamp = Picture("lamp", new Vector2(40, 40), new Vector2(1100, 120));
            lamp.Color = new Color(40, 40, 200);
        });
        SceneManager.LoadSceneNow(scene);
        for (int i = 0; i < 3; i++)
        {
            host.Step();
        }

        // The ability is demanded only where the fixture started the display and software GL is in
        // use. Elsewhere it depends on the driver, and the rest of the test must hold either way.
        if (copyParts && render.StartedXvfb)
        {
            Assert.True(host.CopiesParts, "Mesa's GLX copies a part of the back buffer");
        }

        // A quarter of the ring drains in steps of about half a pixel along its rim: every
        // other frame looks the same and is not drawn, the rest redraw the ring only.
        int skipped = host.SkippedFrames, parts = host.PartFrames;
        // A quarter of the rim is 2 * pi * 55 / 4, about 86 pixels, so 170 steps move it by about
        // 0.5 pixels each. Some 85 frames are then drawn and 85 skipped, and the ranges below
        // leave room around that.
        for (int i = 1; i <= 170; i++)
        {
            ring!.FillAmount = 1f - 0.25f * i / 170;
            host.Step();
        }

        Assert.InRange(host.SkippedFrames - skipped, 50, 120);
        Assert.InRange(host.PartFrames - parts, 50, 120);
        lamp!.Color = new Color(250, 220, 40);
        parts = host.PartFrames;
        host.Step();
        // One small change must cost exactly one partial frame, neither skipped nor redrawn whole.
        Assert.Equal(parts + 1, host.PartFrames);

        System.Numerics.Vector2 at = Raylib.GetWindowPosition();
        // Reads what the X server shows, independent of the canvas. The window is 1280 by 720
        // here, so the scale is 1 and screen pixels match design points.
        Rgba[,] screen = XScreen.Grab(render.Display, (int)at.X, (int)at.Y, 1280, 720);
        string file = Path.Combine(Path.GetTempPath(), "tavren-parts-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(host.SaveCanvas(file));
            PngImage canvas = PngImage.Load(file);
            int differ = 0;
            for (int y = 0; y < 720; y++)
            {
                for (int x = 0; x < 1280; x++)
                {
                    // Small differences in colour up to 12 are let through; only pixels further
                    // off are counted, and fewer than 50 of 921600 may be.
                    differ += screen[x, y].DistanceTo(canvas[x, y]) > 12 ? 1 : 0;
                }
            }

            Assert.True(differ < 50, $"{differ} pixels of the screen differ from the canvas");
        }
        finally
        {
            File.Delete(file);
        }

        // three quarters of the ring from twelve o'clock round, the last quarter gone; the new lamp
        Assert.True(screen[200 + 35, 560 + 35].IsRed, "the ring's lower right");
        // The samples lie 35 pixels across and down from the centre (200, 560), about 49.5 away
        // and so within the radius of 55. The upper left one is in the drained quarter and must
        // show the table's exact colour.
        Assert.True(screen[200 - 35, 560 + 35].IsRed, "the ring's lower left");
        Assert.Equal(new Rgba(20, 60, 40, 255), screen[200 - 35, 560 - 35]);
        Assert.True(screen[1100, 120].DistanceTo(new Rgba(250, 220, 40, 255)) < 12, "the lamp: " + screen[1100, 120]);

        // In a narrower window the canvas is scaled to three quarters between bars; a part
        // that changes there lands where the scaled canvas shows it.
        Raylib.SetWindowSize(960, 720);
        // Gives the new window size a few frames to take effect, so that the lamp's change below
        // is again the only one in its frame.
        for (int i = 0; i < 4; i++)
        {
            host.Step();
        }

        lamp.Color = new Color(40, 40, 200);
        parts = host.PartFrames;
        host.Step();
        Assert.Equal(parts + 1, host.PartFrames);
        Rgba[,] small = XScreen.Grab(render.Display, (int)at.X, (int)at.Y, 960, 720);
        // The lamp's centre scales to (1100 * 0.75, 120 * 0.75) = (825, 90), and the upper bar
        // adds (720 - 540) / 2 = 90 to y.
        Assert.True(small[825, 90 + 90].DistanceTo(new Rgba(40, 40, 200, 255)) < 12, "the lamp, scaled: " + small[825, 180]);
        Assert.True(small[(int)(235 * 0.75f), 90 + (int)(595 * 0.75f)].IsRed, "the ring, scaled");
        // The bars cover rows 0 to 89 and 630 to 719, so rows 40 and 690 must be plain black.
        Assert.Equal(new Rgba(0, 0, 0, 255), small[480, 40]);
        Assert.Equal(new Rgba(0, 0, 0, 255), small[480, 690]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_drawn_over_the_kept_backdrop_show_the_pixels_of_a_whole_redraw_and_the_screen_shows_them(bool copyParts)
    {
        using DesktopHost host = OpenWindow(copyParts);
        const string scene = "backdrop";
        Image? card = null, veil = null;
        SceneManager.Register(scene, () =>
        {
            Picture("floor", new Vector2(1280, 720), new Vector2(640, 360)).Color = new Color(12, 30, 52);
            Image rail = Picture("rail", new Vector2(1100, 560), new Vector2(640, 360));
            rail.Color = new Color(184, 144, 26);
            rail.CornerRadius = 230f;
            Image felt = Picture("felt", new Vector2(1080, 540), new Vector2(640, 360));
            // The felt lets a little of the rail through. Its blended edges are where a kept
            // picture would most easily differ from a fresh one.
            felt.Color = new Color(10, 90, 50, 230);
            felt.CornerRadius = 220f;
            card = Picture("card", new Vector2(80, 112), new Vector2(300, 300));
            card.Color = new Color(250, 250, 245);
            card.CornerRadius = 8f;
            veil = Picture("veil", new Vector2(1280, 720), new Vector2(640, 360));
            veil.Color = new Color(11, 22, 38, 220);
        });
        SceneManager.LoadSceneNow(scene);
        for (int i = 0; i < 3; i++)
        {
            host.Step();
        }

        // the card flies and the veil fades, every frame; the floor, rail and felt hold
        for (int i = 1; i <= 20; i++)
        {
            // The card ends at (300 + 460, 300 + 180) = (760, 480), the point sampled at the end,
            // while the veil's alpha falls from 210 to 20.
            card!.GameObject.WorldCenter = new Vector2(300 + 23 * i, 300 + 9 * i);
            veil!.Color = new Color(11, 22, 38, (byte)(220 - 10 * i));
            host.Step();
        }

        // Nearly every one of the 20 moving frames has to reuse the kept backdrop; otherwise the
        // comparison below would prove nothing about it.
        Assert.InRange(host.BackdropFrames, 15, 22);
        System.Numerics.Vector2 at = Raylib.GetWindowPosition();
        // Grabbed before DrawOnly repaints, so it shows the last frame that was built over the
        // backdrop.
        Rgba[,] screen = XScreen.Grab(render.Display, (int)at.X, (int)at.Y, 1280, 720);
        string kept = Path.Combine(Path.GetTempPath(), "tavren-backdrop-" + Guid.NewGuid().ToString("N") + ".png");
        string whole = Path.Combine(Path.GetTempPath(), "tavren-whole-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(host.SaveCanvas(kept));
            // Redraws the whole tree without a step. Nothing in the scene changes between the two
            // saves, so any difference comes from the way of drawing.
            host.DrawOnly(drawTree: true);
            Assert.True(host.SaveCanvas(whole));
            PngImage a = PngImage.Load(kept), b = PngImage.Load(whole);
            int differ = 0, shown = 0;
            for (int y = 0; y < 720; y++)
            {
                for (int x = 0; x < 1280; x++)
                {
                    // No tolerance, unlike the test of the ring: both pictures must agree in each
                    // pixel, blended edges included.
                    differ += a[x, y] == b[x, y] ? 0 : 1;
                    shown += screen[x, y].DistanceTo(a[x, y]) > 0 ? 1 : 0;
                }
            }

            Assert.True(differ == 0, $"{differ} pixels drawn over the backdrop differ from the whole redraw");
            Assert.True(shown == 0, $"{shown} pixels of the screen differ from the canvas");
            // At alpha 20 the veil takes about 8 percent, so the card's 250 red comes out near
            // 231, still light enough to count as whiteish.
            Assert.True(a[760, 480].IsWhiteish, "the card where it flew, under the veil: " + a[760, 480]);
        }
        finally
        {
            File.Delete(kept);
            File.Delete(whole);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_keep_to_sixty_a_second_whether_skipped_copied_in_part_or_swapped_in_whole(bool copyParts)
    {
        using DesktopHost host = OpenWindow(copyParts);
        const string scene = "blinking-lamp";
        Image? lamp = null;
        SceneManager.Register(scene, () =>
        {
            lamp = Picture("lamp", new Vector2(40, 40), new Vector2(300, 300));
        });
        SceneManager.LoadSceneNow(scene);
        // The first frame also does the work of a fresh scene, so it is run before the clock
        // starts.
        host.Step();

        // a lamp that changes every third frame: two frames in three are not drawn
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 90; i++)
        {
            if (i % 3 == 0)
            {
                // Changes fall on 0, 3, 6 and so on, alternately even and odd, so each one really
                // switches the colour. That makes 30 changes in 90 steps.
                lamp!.Color = i % 2 == 0 ? new Color(250, 220, 40) : new Color(40, 40, 200);
            }

            host.Step();
        }

        // a busy machine only makes frames later; none may come early
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(89.0 / 60), $"90 frames in {clock.Elapsed.TotalMilliseconds:F0} ms");
        // Ideally 60 of the 90 frames are skipped. The lower limit allows for extra redraws on a
        // slow machine.
        Assert.InRange(host.SkippedFrames, 40, 61);
    }

    /// <summary>A node showing a plain image of this size, centred there on the canvas.</summary>
    private static Image Picture(string name, Vector2 size, Vector2 center)
    {
        // The node has no parent. Scenes rely on the order of these calls, as a picture made later
        // is drawn over the earlier ones.
        var node = new GameObject(name) { Size = size };
        node.WorldCenter = center;
        return node.AddComponent<Image>();
    }

    /// <summary>
    /// Steps until the wall clock passes the span. As frames are paced to sixty a second, 150 ms is
    /// about nine of them; the last may overrun, and a span of zero runs none.
    /// </summary>
    private static void PumpFor(DesktopHost host, TimeSpan span)
    {
        DateTime end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            host.Step();
        }
    }

    private sealed class KeyWatcher : Behaviour
    {
        /// <summary>
        /// Starts as a list of its own; the test replaces it with the shared one right after adding
        /// the component, before the first Update.
        /// </summary>
        public List<string> Seen { get; set; } = [];

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Enter))
            {
                Seen.Add("enter");
            }
        }
    }

    [Theory]
    [InlineData("1")]
    [InlineData("90")]
    public void A_service_that_cannot_start_after_the_sign_in_shows_fails_the_run_saying_why(string frames)
    {
        // the service's data folder cannot be made: a file stands where it would go
        string blocked = Path.Combine(Path.GetTempPath(), "tavren-blocked-" + Guid.NewGuid().ToString("N"));
        // A folder cannot be created beneath a plain file, so the data folder named below is bound
        // to fail, whatever rights the user has.
        File.WriteAllText(blocked, "");
        try
        {
            // One frame may be over before the service has failed, ninety leave it time. The run
            // must report the failure in both cases.
            AppRun run = render.RunApp("--mute", "--screenshot", blocked + ".png", "--frames", frames, "--Service:DataDir=" + Path.Combine(blocked, "service"));
            Assert.Equal(3, run.ExitCode);
            Assert.Contains("could not start the local service", run.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(blocked);
            // File.Delete does nothing when the file is missing, so it does not matter whether the
            // run got as far as its screenshot.
            File.Delete(blocked + ".png");
        }
    }

    [Fact]
    public void The_start_up_trace_names_each_step_in_the_order_taken()
    {
        string shot = Path.Combine(Path.GetTempPath(), "tavren-trace-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            AppRun run = render.RunAppWith(new Dictionary<string, string> { ["TAVREN_STARTUP_TRACE"] = "1" }, "--mute", "--screenshot", shot, "--frames", "1");
            Assert.Equal(0, run.ExitCode);
            var marks = run.Stderr.Split('\n').Where(l => l.StartsWith("startup ", StringComparison.Ordinal)).ToList();
            // Finds the one line ending in "] " and the step, and takes its second word as the
            // time: "startup 12.5 [x] main" gives 12.5. Assert.Single fails both when a step is
            // missing and when it is marked twice.
            double At(string step) => double.Parse(Assert.Single(marks, l => l.EndsWith("] " + step, StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
            string[] steps = ["main", "window: open", "scene loaded", "first frame drawn", "screenshot saved", "shut down"];
            // Compares the times with their sorted copy, so they may not run backwards, though
            // equal times pass.
            Assert.Equal(steps.Select(At).Order(), steps.Select(At));
            // The service's start is tied only to the shutdown; its place among the window's steps
            // is left open.
            Assert.True(At("service: started") < At("shut down"));
            Assert.Contains(marks, l => l.EndsWith(" loaded Tavren.Client", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>
    /// The first value is the expected text, and the remaining ones are gathered into args.
    /// </summary>
    [Theory]
    [InlineData("no scene named \"nowhere\"", "--scene", "nowhere")]
    [InlineData("Client:Language wants one of", "--Client:Language=xx")]
    public void Settings_found_wrong_while_the_window_opens_end_the_run_saying_why(string reason, params string[] args)
    {
        AppRun run = render.RunApp([.. args, "--mute", "--frames", "2"]);
        // Wrong settings end with 2, while a display, window or service that fails ends with 3 in
        // the tests around this one.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two cases need different messages: an empty variable, and a display number behind which
    /// no server answers. The second relies on :97 being unused on the machine.
    /// </summary>
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":97", "\":97\" does not answer")]
    public void Without_a_reachable_display_the_app_says_so_and_exits_non_zero(string display, string reason)
    {
        AppRun run = render.RunAppWith(new Dictionary<string, string> { ["DISPLAY"] = display }, "--scene", "glyphs", "--frames", "2");
        Assert.Equal(3, run.ExitCode);
        Assert.Contains(reason, run.Stderr, StringComparison.Ordinal);
        // The message also has to name the option that does without a display.
        Assert.Contains("--headless", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_GL_context_that_cannot_be_made_ends_the_run_saying_so_instead_of_crashing()
    {
        // Mesa then offers no context of the version the window library asks for; the library
        // itself would go on into the window it has not got and die of a null pointer (139).
        var environment = new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["MESA_GL_VERSION_OVERRIDE"] = "2.1" };
        AppRun run = render.RunAppWith(environment, "--scene", "glyphs", "--mute", "--frames", "2");
        // An exit code of the app's own shows that it noticed the missing context and ended by
        // itself.
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("the window could not be opened: no OpenGL context", run.Stderr, StringComparison.Ordinal);
    }
}
