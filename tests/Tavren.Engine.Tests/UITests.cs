/*
 * Tests the UI components by driving them as a player would, through clicks, typed text, injected
 * keys and scrolling, and reading back their state. Tests that need components open a test world
 * first, build nodes in it and often attach listeners that record calls in counters or lists.
 * Clicks, typing and focus act at once, while injected keys and row layout take effect when the
 * world steps a frame. Input is static, so focus and key state are shared by the fields of a test.
 */
using System.Numerics;
using Tavren.Engine.UI;

namespace Tavren.Engine.Tests;

public class ButtonTests
{
    /// <summary>
    /// Names the state put in the button's way. None has no case in the switch and leaves the
    /// button usable, and GroupDisabledDoesNotBlock sets up a blocking group that is itself
    /// disabled, so those two expect a click.
    /// </summary>
    public enum Blocker { None, NotInteractable, NodeInactive, ParentInactive, Disabled, GroupNotInteractable, GroupNoRaycasts, GroupDisabledDoesNotBlock, Destroyed }

    [Theory]
    [InlineData(Blocker.None, true)]
    [InlineData(Blocker.NotInteractable, false)]
    [InlineData(Blocker.NodeInactive, false)]
    [InlineData(Blocker.ParentInactive, false)]
    [InlineData(Blocker.Disabled, false)]
    [InlineData(Blocker.GroupNotInteractable, false)]
    [InlineData(Blocker.GroupNoRaycasts, false)]
    [InlineData(Blocker.GroupDisabledDoesNotBlock, true)]
    [InlineData(Blocker.Destroyed, false)]
    public void Click_invokes_listeners_only_when_nothing_blocks(Blocker blocker, bool expected)
    {
        using var world = new TestWorld();
        var panel = new GameObject("panel");
        var node = new GameObject("btn", panel);
        var button = node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (blocker)
        {
            case Blocker.NotInteractable: button.Interactable = false; break;
            case Blocker.NodeInactive: node.SetActive(false); break;
            case Blocker.ParentInactive: panel.SetActive(false); break;
            case Blocker.Disabled: button.Enabled = false; break;
            // The group sits on the parent panel, so the click has to take groups above the button
            // into account, not only its own node.
            case Blocker.GroupNotInteractable: panel.AddComponent<CanvasGroup>().Interactable = false; break;
            case Blocker.GroupNoRaycasts: panel.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.GroupDisabledDoesNotBlock:
                var g = panel.AddComponent<CanvasGroup>();
                g.Interactable = false;
                g.Enabled = false;
                break;
            // DestroyImmediate is used so that no frame is needed before the click, which must
            // return false rather than throw.
            case Blocker.Destroyed: Objects.DestroyImmediate(node); break;
        }
        Assert.Equal(expected, button.Click());
        Assert.Equal(expected ? 1 : 0, clicks);
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_listener_replacing_them_during_a_click_takes_effect_next_click()
    {
        using var world = new TestWorld();
        var button = new GameObject("b").AddComponent<Button>();
        var calls = new List<string>();
        void First() => calls.Add("first");
        button.OnClick.AddListener(First);
        // Replaces the listener list while it is being run. The first click therefore records
        // first and rebind only, and the second adds just new, because both earlier listeners are
        // gone.
        button.OnClick.AddListener(() =>
        {
            calls.Add("rebind");
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => calls.Add("new"));
        });
        button.Click();
        Assert.Equal(new[] { "first", "rebind" }, calls);
        button.Click();
        Assert.Equal(new[] { "first", "rebind", "new" }, calls);

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(First);
        // Both uses of First make delegates with the same target and method, which compare equal,
        // so the removal can find the one added; two separate lambdas would not match.
        button.OnClick.RemoveListener(First);
        calls.Clear();
        button.Click();
        Assert.Empty(calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var world = new TestWorld();
        var button = new GameObject("b").AddComponent<Button>();
        bool second = false;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom-listener"));
        button.OnClick.AddListener(() => second = true);
        button.Click();
        Assert.True(second);
        // Click itself does not throw, so the log is where the failure shows. Without this
        // expectation the world would fail the test when disposed.
        world.Log.ExpectError(e => e.Error?.Message == "boom-listener");
    }
}

public class ToggleTests
{
    [Fact]
    public void IsOn_notifies_only_on_change_and_SetIsOnWithoutNotify_is_silent()
    {
        using var world = new TestWorld();
        var t = new GameObject("t").AddComponent<Toggle>();
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        // Only two of these steps notify. The first assignment reports true, the repeat changes
        // nothing, the silent call turns it off unreported, the click turns it on and reports
        // true, and the last click is refused.
        t.IsOn = true;
        t.IsOn = true;
        t.SetIsOnWithoutNotify(false);
        t.Click();
        t.Interactable = false;
        t.Click();
        Assert.Equal(new[] { true, true }, seen);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_like_tabs()
    {
        using var world = new TestWorld();
        var bar = new GameObject("tabs");
        var group = bar.AddComponent<ToggleGroup>();
        // ToArray creates the toggles once; a lazy query would build new ones each time tabs was
        // enumerated.
        var tabs = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new GameObject("tab" + i, bar).AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        // Switched on before the listeners are attached, so offs holds only what the later click
        // causes.
        tabs[0].IsOn = true;
        var offs = new List<int>();
        // The copy k is needed because the closures share the loop variable i, which is 3 by the
        // time they run.
        for (int i = 0; i < 3; i++) { int k = i; tabs[i].OnValueChanged.AddListener(on => { if (!on) offs.Add(k); }); }

        tabs[2].Click();
        Assert.Equal(new[] { false, false, true }, tabs.Select(t => t.IsOn));
        Assert.Equal(new[] { 0 }, offs);
        Assert.Same(tabs[2], group.ActiveToggle);

        Assert.False(tabs[2].Click()); // the one that is on stays on
        Assert.True(tabs[2].IsOn);
        group.AllowSwitchOff = true;
        tabs[2].Click();
        Assert.Null(group.ActiveToggle);
    }
}

public class InputFieldTests
{
    [Theory]
    [InlineData(false, "secret", "secret")]
    [InlineData(true, "secret", "••••••")]
    [InlineData(true, "", "")]
    public void DisplayText_masks_passwords(bool password, string text, string shown)
    {
        using var world = new TestWorld();
        var f = new GameObject("f").AddComponent<InputField>();
        f.IsPassword = password;
        f.Text = text;
        // Masking changes only what is shown: six letters give six bullets, while Text keeps the
        // real value for the code that reads it.
        Assert.Equal(shown, f.DisplayText);
        Assert.Equal(text, f.Text);
    }

    [Fact]
    public void Typing_respects_the_limit_ignores_control_characters_and_backspace_deletes()
    {
        using var world = new TestWorld();
        var f = new GameObject("f").AddComponent<InputField>();
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.CharacterLimit = 5;
        // The line feed is dropped and the four letters arrive as one change. The next call has
        // room for one more character under the limit of 5, so only e is added, again as one
        // change.
        f.TypeText("ab\ncd");
        f.TypeText("efg");
        Assert.Equal("abcde", f.Text);
        f.Backspace();
        Assert.Equal("abcd", f.Text);
        Assert.Equal(new[] { "abcd", "abcde", "abcd" }, changes);
        f.Interactable = false;
        f.TypeText("x");
        f.Backspace();
        Assert.Equal("abcd", f.Text);
    }

    [Fact]
    public void Focus_moves_between_fields_and_blur_ends_the_edit()
    {
        using var world = new TestWorld();
        var a = new GameObject("a").AddComponent<InputField>();
        var b = new GameObject("b").AddComponent<InputField>();
        var ended = new List<string>();
        a.OnEndEdit.AddListener(v => ended.Add("a=" + v));
        a.Focus();
        a.TypeText("hi");
        Assert.True(a.IsFocused);
        Assert.Same(a, Input.FocusedInput);
        // Focusing b takes the focus from a, which ends a's edit and reports the text typed so
        // far.
        b.Focus();
        Assert.False(a.IsFocused);
        Assert.Same(b, Input.FocusedInput);
        Assert.Equal(new[] { "a=hi" }, ended);

        // Deactivating the focused node has to clear the shared focus, or keys would still go to a
        // hidden field.
        b.GameObject.SetActive(false);
        Assert.Null(Input.FocusedInput);
        a.Interactable = false;
        Assert.False(a.Focus());
        Assert.Null(Input.FocusedInput);
    }

    [Fact]
    public void Enter_in_a_focused_field_clicks_the_forms_default_button_and_tab_moves_on()
    {
        using var host = new TestWorld();
        var login = new LoginForm();
        var (form, user, pass, ok) = (login.Form, login.User, login.Pass, login.Ok);

        user.Focus();
        Input.InjectKeyDown(Key.Tab);
        host.Step();
        Assert.True(pass.IsFocused);
        Assert.Equal(0, login.Clicks);

        Input.InjectKeyDown(Key.Enter);
        Assert.Equal(0, login.Clicks); // takes effect in the next frame
        host.Step();
        Assert.Equal(1, login.Clicks);
        host.Step();
        Assert.Equal(1, login.Clicks);

        pass.Blur();
        Input.InjectKeyDown(Key.Enter);
        host.Step();
        Assert.Equal(1, login.Clicks);

        // a form's own submit replaces the click, and waits like it while the button takes none
        int submits = 0;
        form.OnSubmit = () => submits++;
        pass.Focus();
        Input.InjectKeyDown(Key.Enter);
        host.Step();
        Assert.Equal((1, 1), (login.Clicks, submits));
        ok.Interactable = false;
        Input.InjectKeyDown(Key.Enter);
        host.Step();
        Assert.Equal((1, 1), (login.Clicks, submits));
    }

    [Fact]
    public void A_backend_that_hands_enter_and_tab_to_the_field_itself_leaves_the_frame_without_them()
    {
        using var host = new TestWorld();
        var login = new LoginForm();
        var (user, pass) = (login.User, login.Pass);
        // With this flag the frame leaves both keys alone, so focus and clicks stay as they are
        // until the test calls FocusNext and Submit, as a backend would.
        Input.BackendRoutesFieldKeys = true;

        user.Focus();
        Input.InjectKeyDown(Key.Tab);
        Input.InjectKeyDown(Key.Enter);
        host.Step();
        Assert.True(user.IsFocused);
        Assert.Equal(0, login.Clicks);

        Assert.True(user.FocusNext());
        Assert.True(pass.IsFocused);
        Assert.True(pass.FocusNext()); // round to the first again
        Assert.True(user.IsFocused);
        Assert.True(user.FocusNext(backwards: true));
        Assert.True(pass.IsFocused);
        pass.Submit();
        Assert.Equal(1, login.Clicks);

        _ = new HeadlessHost(); // a new world starts with the frame handling them
        Assert.False(Input.BackendRoutesFieldKeys);
    }

    /// <summary>A panel with a form: two fields and a default button that counts its clicks.</summary>
    private sealed class LoginForm
    {
        public readonly Form Form;
        public readonly InputField User;
        public readonly InputField Pass;
        public readonly Button Ok;
        public int Clicks;

        public LoginForm()
        {
            var panel = new GameObject("login");
            Form = panel.AddComponent<Form>();
            User = new GameObject("user", panel).AddComponent<InputField>();
            Pass = new GameObject("pass", panel).AddComponent<InputField>();
            Ok = new GameObject("ok", panel).AddComponent<Button>();
            Form.DefaultButton = Ok;
            // Counts through the button's own event, so a submit handled by the form's OnSubmit
            // leaves Clicks unchanged.
            Ok.OnClick.AddListener(() => Clicks++);
        }
    }
}

public class KeyInputTests
{
    [Fact]
    public void Key_down_lasts_one_frame_and_held_keys_stay_held()
    {
        using var host = new TestWorld();
        // An injected press waits for the next frame, holds for that frame and is gone in the one
        // after.
        Input.InjectKeyDown(Key.Space);
        Assert.False(Input.GetKeyDown(Key.Space));
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Space));

        // SetKeyState describes a key held down: GetKeyDown is true only in the first frame, while
        // GetKey stays true until the state is set back and another frame has run.
        Input.SetKeyState(Key.A, true);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.A));
        Assert.True(Input.GetKey(Key.A));
        host.Step();
        Assert.False(Input.GetKeyDown(Key.A));
        Assert.True(Input.GetKey(Key.A));
        Input.SetKeyState(Key.A, false);
        host.Step();
        Assert.False(Input.GetKey(Key.A));
    }
}

public class ScrollListTests
{
    /// <summary>
    /// Builds a vertical list of equal rows, made as children of the list's content. It runs no
    /// frame, so callers step the world before reading row positions.
    /// </summary>
    private static (ScrollList List, GameObject[] Rows) Build(int rows, float rowHeight, float viewHeight, float spacing, float padding)
    {
        var view = new GameObject("view") { Size = new Vector2(300, viewHeight) };
        var list = view.AddComponent<ScrollList>();
        list.Spacing = spacing;
        list.Padding = padding;
        var made = Enumerable.Range(0, rows)
            .Select(i => new GameObject("row" + i, list.Content) { Size = new Vector2(300, rowHeight) })
            .ToArray();
        return (list, made);
    }

    [Fact]
    public void Active_rows_are_stacked_from_the_top_by_their_size()
    {
        using var host = new TestWorld();
        var (list, rows) = Build(rows: 4, rowHeight: 50, viewHeight: 100, spacing: 10, padding: 5);
        // Changed before the first layout: the hidden row takes neither height nor spacing, so row
        // 3 follows row 1 directly.
        rows[2].SetActive(false);
        rows[3].Size = new Vector2(300, 80);
        host.Step();

        // view top is at 360 - 50 = 310
        Assert.Equal(5 + 50 + 10 + 50 + 10 + 80 + 5, list.ContentLength, 3); // 3 active rows: 50, 50, 80
        float top(GameObject r) => r.WorldRect().Y;
        // From the view top at 310, 5 of padding gives 315, then a 50 row and a 10 gap give 375,
        // and the same again 435.
        Assert.Equal(315f, top(rows[0]), 3);
        Assert.Equal(375f, top(rows[1]), 3);
        Assert.Equal(435f, top(rows[3]), 3);
        Assert.Equal(310f, list.Content.WorldRect().Y, 3);
    }

    /// <summary>Rows, scroll offset, and the thumb expected: hidden, or its length and centre
    /// (relative to the list's centre) along the list.</summary>
    [Theory]
    [InlineData(1, 0f, false, 0f, 0f)]        // content 60 fits the 100 px view: no bar
    [InlineData(4, 0f, true, 47.62f, -26.19f)] // content 210: thumb 100*100/210 at the top
    [InlineData(4, 110f, true, 47.62f, 26.19f)] // scrolled to the end: thumb at the bottom
    [InlineData(40, 0f, true, 28f, -36f)]       // a long list keeps the shortest thumb
    public void The_scroll_bar_thumb_shows_the_part_in_view_and_hides_while_the_rows_fit(int rows, float offset, bool shown, float length, float centre)
    {
        using var host = new TestWorld();
        var (list, _) = Build(rows, rowHeight: 50, viewHeight: 100, spacing: 0, padding: 5);
        var track = new GameObject("track", list.GameObject) { Size = new Vector2(6, 100) };
        var thumb = new GameObject("thumb", list.GameObject) { Size = new Vector2(6, 100), Position = new Vector2(147, 0) };
        list.Track = track;
        list.Thumb = thumb;
        // 110 is the furthest offset for four rows, the content of 210 less the view of 100.
        list.ScrollOffset = offset;
        host.Step();
        Assert.Equal(shown, thumb.ActiveSelf);
        Assert.Equal(shown, track.ActiveSelf);
        if (!shown) return;
        // The centre follows from the length. A thumb of 47.62 leaves 52.38 of free track, so it
        // lies 26.19 above or below the middle at the two ends. For 40 rows the content is 2010
        // and the proportional length about 5, which is raised to 28, so the centre is at -36.
        Assert.Equal(length, thumb.Size.Y, 1);
        Assert.Equal(centre, thumb.Position.Y, 1);
        Assert.Equal(147f, thumb.Position.X, 3); // across the list it stays where the scene put it
    }

    [Theory]
    [InlineData(false, 310f)] // from the top
    [InlineData(true, 340f)]  // 40 px of rows in the middle of the 100 px view
    public void Rows_shorter_than_the_view_sit_at_its_start_or_in_its_middle(bool centre, float top)
    {
        using var host = new TestWorld();
        var (list, rows) = Build(rows: 1, rowHeight: 30, viewHeight: 100, spacing: 0, padding: 5);
        list.CentreShortContent = centre;
        host.Step();
        // One row of 30 with padding 5 on both sides makes 40, which leaves 60 free; half of it
        // puts the content top at 340 and the row at 345.
        Assert.Equal(top + 5, rows[0].WorldRect().Y, 3);
    }

    [Theory]
    [InlineData(50f, 50f)]
    [InlineData(-20f, 0f)]
    [InlineData(1000f, 110f)] // content 210, viewport 100
    public void Scrolling_is_clamped_to_the_content(float by, float expected)
    {
        using var host = new TestWorld();
        var (list, rows) = Build(rows: 4, rowHeight: 50, viewHeight: 100, spacing: 0, padding: 5);
        host.Step();
        Assert.Equal(210f, list.ContentLength, 3);
        list.ScrollBy(by);
        Assert.Equal(expected, list.ScrollOffset, 3);
        host.Step();
        Assert.Equal(315f - expected, rows[0].WorldRect().Y, 3);
    }

    [Fact]
    public void Removing_rows_pulls_the_offset_back_and_short_content_does_not_scroll()
    {
        using var host = new TestWorld();
        var (list, rows) = Build(rows: 4, rowHeight: 50, viewHeight: 100, spacing: 0, padding: 0);
        // Works before any frame has run: four rows make 200, less the view of 100 gives 100.
        list.ScrollToEnd();
        Assert.Equal(100f, list.ScrollOffset, 3);
        // Two rows of 50 just fill the view, so the largest offset becomes 0. The two frames leave
        // time for the removal and for the layout after it.
        Objects.Destroy(rows[3]);
        Objects.Destroy(rows[2]);
        host.Step();
        host.Step();
        Assert.Equal(0f, list.ScrollOffset, 3);
        list.ScrollBy(30);
        Assert.Equal(0f, list.ScrollOffset, 3);
    }

    [Fact]
    public void Horizontal_lists_lay_out_left_to_right()
    {
        using var host = new TestWorld();
        var view = new GameObject("view") { Size = new Vector2(200, 50) };
        var list = view.AddComponent<ScrollList>();
        list.Direction = ScrollDirection.Horizontal;
        list.Spacing = 4;
        var a = new GameObject("a", list.Content) { Size = new Vector2(60, 50) };
        var b = new GameObject("b", list.Content) { Size = new Vector2(60, 50) };
        host.Step();
        // The 200 wide view starts at 540, and the second item follows after 60 of width and 4 of
        // spacing, at 604.
        Assert.Equal(540f, a.WorldRect().X, 3);
        Assert.Equal(604f, b.WorldRect().X, 3);
    }
}

public class VisualTests
{
    /// <summary>
    /// The leading # is optional; six digits give full alpha, and with eight the last pair is the
    /// alpha.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("ffffff", 255, 255, 255, 255)]
    public void Colours_parse_from_hex(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex));
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("")]
    public void Bad_hex_colours_are_rejected(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));

    [Fact]
    public void Image_fill_and_alpha_are_clamped_and_group_alpha_multiplies()
    {
        using var world = new TestWorld();
        var panel = new GameObject("seat");
        var img = new GameObject("img", panel).AddComponent<Image>();
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1;
        Assert.Equal(0f, img.FillAmount);
        img.Alpha = 0.5f;
        // Half of 255 is 127.5, which must round up to 128.
        Assert.Equal(128, img.Color.A);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        img.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // The image's own group and the one on its parent multiply, 0.5 * 0.5 = 0.25. The image's
        // alpha of 0.5 is not part of it, or the result would be 0.125.
        Assert.Equal(0.25f, CanvasGroup.GroupAlpha(img.GameObject), 4);
    }
}
