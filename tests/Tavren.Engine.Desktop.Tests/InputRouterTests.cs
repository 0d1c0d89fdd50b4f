/*
 * Drives the pointer, wheel, text, Tab and Enter routing against real UI nodes in a headless host.
 * Pointer tests step the host, build a snapshot of the tree and then route hand-made pointer
 * frames against that snapshot, so a changed tree needs a new step and build before it is hit
 * correctly. Text, select-all, Tab and Enter go through static calls, which act on the focused
 * field and not on a router instance. Results are read from listener logs and from the controls'
 * own state.
 */
using System.Numerics;
using Tavren.Engine.UI;

namespace Tavren.Engine.Desktop.Tests;

public class InputRouterTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so host, snapshot and router start
    /// fresh every time.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly TreeSnapshot m_snapshot = new();
    private readonly InputRouter m_router = new();

    /// <summary>
    /// Builds a node that the pointer can hit: the Image alone makes it catch clicks, even with no
    /// control on it, as the dialog test relies on. The position is the centre, so a 200 by 100 box
    /// at (640, 360) spans x 540 to 740 and y 310 to 410.
    /// </summary>
    private static GameObject Box(string name, GameObject? parent, Vector2 center, Vector2 size)
    {
        var node = new GameObject(name, parent) { Size = size };
        node.WorldCenter = center;
        node.AddComponent<Image>();
        return node;
    }

    /// <summary>
    /// Adds a button that writes its name to a log when clicked. Buttons given the same list share
    /// one log, which then also shows the order of the clicks; without a list the button gets its
    /// own, handed back to the caller.
    /// </summary>
    private static (Button Button, List<string> Log) ButtonAt(string name, Vector2 center, Vector2 size, List<string>? log = null, GameObject? parent = null)
    {
        log ??= [];
        var node = Box(name, parent, center, size);
        var button = node.AddComponent<Button>();
        var l = log;
        button.OnClick.AddListener(() => l.Add(name));
        return (button, log);
    }

    /// <summary>
    /// Performs a whole click as two frames, press then release, at one point. The step and the
    /// rebuilt snapshot come first so that nodes added, hidden or moved since the last click are
    /// seen.
    /// </summary>
    private void Click(Vector2 at)
    {
        m_host.Step();
        m_snapshot.Build();
        m_router.RoutePointer(m_snapshot, new PointerFrame(at, Down: true, Pressed: true, Released: false));
        m_router.RoutePointer(m_snapshot, new PointerFrame(at, Down: false, Pressed: false, Released: true));
    }

    [Fact]
    public void A_click_reaches_the_top_most_control_only()
    {
        var log = new List<string>();
        ButtonAt("under", new Vector2(640, 360), new Vector2(200, 100), log);
        ButtonAt("over", new Vector2(660, 360), new Vector2(100, 50), log);

        // Both buttons cover x 660, and the one created later wins. At x 560 the upper button,
        // which starts at 610, is out of reach.
        Click(new Vector2(660, 360));
        Click(new Vector2(560, 360)); // only the lower one is there
        Assert.Equal(["over", "under"], log);
    }

    [Fact]
    public void A_picture_inside_a_button_passes_the_click_to_it_and_a_panel_over_it_catches_it()
    {
        var (button, log) = ButtonAt("play", new Vector2(640, 360), new Vector2(200, 100));
        // The icon has an Image but no control of its own, so the click has to climb to the button
        // that is its parent.
        Box("icon", button.GameObject, new Vector2(640, 360), new Vector2(40, 40));
        var label = new GameObject("text", button.GameObject) { Size = new Vector2(200, 100) };
        label.AddComponent<Label>().Text = "Play";

        Click(new Vector2(640, 360));
        Assert.Equal(["play"], log);

        // The dialog is a separate root made after the button, not its child, so a click it
        // catches has no button to climb to and the log stays at one entry.
        var dialog = Box("dialog", null, new Vector2(640, 360), new Vector2(600, 400));
        Click(new Vector2(640, 360));
        Assert.Equal(["play"], log);

        // With raycasts let through, the same picture stays on top but the click falls to the
        // button below.
        dialog.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Click(new Vector2(640, 360));
        Assert.Equal(["play", "play"], log);
    }

    [Fact]
    public void Disabled_blocked_and_hidden_controls_do_not_click()
    {
        var (button, log) = ButtonAt("b", new Vector2(640, 360), new Vector2(200, 100));
        button.Interactable = false;
        Click(new Vector2(640, 360));

        // Each obstacle is lifted before the next is set, so every click is stopped by one cause
        // only: the button's own flag, then the group's, then the inactive node.
        button.Interactable = true;
        var group = button.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(new Vector2(640, 360));

        group.Interactable = true;
        button.GameObject.SetActive(false);
        Click(new Vector2(640, 360));

        Assert.Empty(log);
    }

    [Fact]
    public void Releasing_off_the_control_cancels_the_click_and_the_states_follow_the_pointer()
    {
        var (button, log) = ButtonAt("b", new Vector2(640, 360), new Vector2(200, 100));
        // One snapshot serves all four frames, because only the pointer moves and the tree does
        // not.
        m_host.Step();
        m_snapshot.Build();
        m_router.RoutePointer(m_snapshot, new PointerFrame(new Vector2(640, 360), Down: false, Pressed: false, Released: false));
        Assert.True(button.IsHovered);

        m_router.RoutePointer(m_snapshot, new PointerFrame(new Vector2(640, 360), Down: true, Pressed: true, Released: false));
        Assert.True(button.IsPressed);

        // The pointer leaves with the button still held, which ends the hover. The release then
        // comes outside, ending the press without a click.
        m_router.RoutePointer(m_snapshot, new PointerFrame(new Vector2(100, 100), Down: true, Pressed: false, Released: false));
        Assert.False(button.IsHovered);
        m_router.RoutePointer(m_snapshot, new PointerFrame(new Vector2(100, 100), Down: false, Pressed: false, Released: true));
        Assert.False(button.IsPressed);
        Assert.Empty(log);
    }

    [Fact]
    public void Toggles_flip_on_click()
    {
        var node = Box("t", null, new Vector2(640, 360), new Vector2(60, 30));
        var toggle = node.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        Click(new Vector2(640, 360));
        Click(new Vector2(640, 360));
        // The toggle starts off, so the first click reports true and the second false. Each click
        // raises the event once.
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Pressing_a_field_focuses_it_and_pressing_elsewhere_ends_the_edit()
    {
        var node = Box("name", null, new Vector2(640, 200), new Vector2(300, 40));
        var field = node.AddComponent<InputField>();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        Click(new Vector2(640, 200));
        Assert.True(field.IsFocused);

        // The frame carries typed text, a count of backspaces and pasted text. "Өнөр" loses its
        // last letter to one backspace, then the paste adds "ү x", the line break having become a
        // single space, which gives "Өнөү x".
        InputRouter.RouteText(new TextFrame("Өнөр", 0, null));
        InputRouter.RouteText(new TextFrame("", 1, null));
        InputRouter.RouteText(new TextFrame("", 0, "ү\r\nx"));
        Assert.Equal("Өнөү x", field.Text);

        // Nothing lies at this point. A press on empty space still takes the focus away and
        // reports the final text once.
        Click(new Vector2(100, 600));
        Assert.False(field.IsFocused);
        Assert.Equal(["Өнөү x"], ended);
    }

    [Fact]
    public void Ctrl_A_selects_the_whole_text_which_typing_pasting_or_backspace_then_replace()
    {
        var node = Box("name", null, new Vector2(640, 200), new Vector2(300, 40));
        var field = node.AddComponent<InputField>();
        Click(new Vector2(640, 200));
        InputRouter.RouteText(new TextFrame("wrong-name", 0, null));

        // Selecting leaves the text as it is and only marks it; the next typed, pasted or deleted
        // input replaces the whole of it and clears the mark.
        InputRouter.RouteSelectAll();
        Assert.True(field.AllSelected);
        InputRouter.RouteText(new TextFrame("bat", 0, null));
        Assert.Equal("bat", field.Text);
        Assert.False(field.AllSelected);
        InputRouter.RouteText(new TextFrame("a", 0, null)); // typing on adds again
        Assert.Equal("bata", field.Text);

        InputRouter.RouteSelectAll();
        // A single backspace removes all four letters of "bata", not just the last one.
        InputRouter.RouteText(new TextFrame("", 1, null));
        Assert.Equal("", field.Text);

        InputRouter.RouteText(new TextFrame("old", 0, null));
        InputRouter.RouteSelectAll();
        InputRouter.RouteText(new TextFrame("", 0, "pasted"));
        Assert.Equal("pasted", field.Text);

        // the selection goes with the focus, and with a text set by code
        InputRouter.RouteSelectAll();
        // The field still has the focus here, so it is the assignment alone that drops the
        // selection.
        field.Text = "set";
        Assert.False(field.AllSelected);
        InputRouter.RouteSelectAll();
        Click(new Vector2(100, 600));
        Assert.False(field.AllSelected);
        InputRouter.RouteSelectAll(); // nothing focused: nothing happens
        Assert.Equal("set", field.Text);
    }

    [Fact]
    public void A_field_and_a_tab_know_when_the_pointer_is_over_them()
    {
        var field = Box("name", null, new Vector2(640, 200), new Vector2(300, 40)).AddComponent<InputField>();
        var tab = Box("tab", null, new Vector2(640, 400), new Vector2(100, 40)).AddComponent<Toggle>();
        m_host.Step();
        m_snapshot.Build();

        m_router.RoutePointer(m_snapshot, new PointerFrame(new Vector2(640, 200), Down: false, Pressed: false, Released: false));
        Assert.True(field.IsHovered);
        Assert.False(tab.IsHovered);

        // The pointer jumps from field to tab and presses in the same frame, so one routed frame
        // has to end the old hover, begin the new one and start the press.
        m_router.RoutePointer(m_snapshot, new PointerFrame(new Vector2(640, 400), Down: true, Pressed: true, Released: false));
        Assert.False(field.IsHovered);
        Assert.True(tab.IsHovered);
        Assert.True(tab.IsPressed);

        m_router.RoutePointer(m_snapshot, new PointerFrame(new Vector2(10, 10), Down: false, Pressed: false, Released: true));
        Assert.False(tab.IsHovered);
        Assert.False(tab.IsPressed);
    }

    [Fact]
    public void Typing_without_a_focused_field_changes_nothing()
    {
        var node = Box("name", null, new Vector2(640, 200), new Vector2(300, 40));
        var field = node.AddComponent<InputField>();
        // All three kinds of input arrive in one frame, and none may reach a field that exists but
        // was never focused.
        InputRouter.RouteText(new TextFrame("abc", 1, "x"));
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Tab_with_nothing_focused_starts_at_the_first_or_last_field()
    {
        var first = Box("user", null, new Vector2(640, 200), new Vector2(300, 40)).AddComponent<InputField>();
        var last = Box("pass", null, new Vector2(640, 260), new Vector2(300, 40)).AddComponent<InputField>();
        m_host.Step();
        m_snapshot.Build();

        Assert.True(InputRouter.FocusFirstField(m_snapshot, last: false));
        Assert.True(first.IsFocused);
        // The blur puts the focus back to nothing, so the second call also starts from the
        // unfocused state.
        first.Blur();
        Assert.True(InputRouter.FocusFirstField(m_snapshot, last: true));
        Assert.True(last.IsFocused);
    }

    [Fact]
    public void Tab_and_enter_routed_in_their_place_move_on_from_the_focused_field_or_start_at_the_first()
    {
        var form = Box("form", null, new Vector2(640, 360), new Vector2(400, 300));
        var (login, log) = ButtonAt("login", new Vector2(640, 420), new Vector2(100, 40), parent: form);
        form.AddComponent<Form>().DefaultButton = login;
        var user = Box("user", form, new Vector2(640, 200), new Vector2(300, 40)).AddComponent<InputField>();
        var pass = Box("pass", form, new Vector2(640, 260), new Vector2(300, 40)).AddComponent<InputField>();
        m_host.Step();
        m_snapshot.Build();

        // With nothing focused, going backwards starts at the last field. Going forwards from
        // there wraps round to the first, and once more forwards returns to the password field.
        InputRouter.RouteTab(m_snapshot, backwards: true);
        Assert.True(pass.IsFocused);
        InputRouter.RouteTab(m_snapshot, backwards: false);
        Assert.True(user.IsFocused);
        InputRouter.RouteText(new TextFrame("bat", 0, null));
        InputRouter.RouteTab(m_snapshot, backwards: false);
        InputRouter.RouteText(new TextFrame("pw", 0, null));
        Assert.Equal(("bat", "pw"), (user.Text, pass.Text));

        InputRouter.RouteEnter();
        Assert.Equal(["login"], log);
        // Without a focused field Enter has no form to act for, so the log keeps its single entry.
        pass.Blur();
        InputRouter.RouteEnter();
        Assert.Equal(["login"], log);
    }

    [Fact]
    public void Enter_in_a_focused_field_presses_the_forms_default_button()
    {
        var form = Box("form", null, new Vector2(640, 360), new Vector2(400, 300));
        var (login, log) = ButtonAt("login", new Vector2(640, 420), new Vector2(100, 40), parent: form);
        form.AddComponent<Form>().DefaultButton = login;
        var field = Box("user", form, new Vector2(640, 300), new Vector2(300, 40)).AddComponent<InputField>();

        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Click(new Vector2(640, 300));
        InputRouter.RouteText(new TextFrame("bat", 0, null));
        // Here Enter goes in as a key state that the host's step picks up, not through RouteEnter.
        // Press and release take a step each, and the logs show that one stroke gives one button
        // press and one end of edit.
        Input.SetKeyState(Key.Enter, true);
        m_host.Step();
        Input.SetKeyState(Key.Enter, false);
        m_host.Step();
        Assert.Equal(["login"], log);
        Assert.Equal(["bat"], ended);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_and_clipped_rows_do_not_click()
    {
        var view = Box("view", null, new Vector2(640, 360), new Vector2(200, 100));
        var list = view.AddComponent<ScrollList>();
        list.WheelStep = 30;
        var log = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            var row = new GameObject("row" + i, list.Content) { Size = new Vector2(200, 30) };
            row.AddComponent<Image>();
            // The row variable belongs to one pass of the loop, so each listener logs its own
            // row's name.
            row.AddComponent<Button>().OnClick.AddListener(() => log.Add(row.Name));
        }

        m_host.Step();
        m_snapshot.Build();
        // Two notches down at 30 px each scroll the content by 60 px.
        m_router.RoutePointer(m_snapshot, new PointerFrame(new Vector2(640, 360), false, false, false, Wheel: -2f));
        Assert.Equal(60f, list.ScrollOffset);

        // Row 9 lies below the viewport: a click there must not reach it.
        Click(new Vector2(640, 440));
        // The view's top edge is at y 310, so this point is 10 px into the view and, with the
        // scroll of 60, 70 px into the content. Rows are 30 px high, which puts it in row 2. The
        // click at y 440 was 30 px under the view's lower edge at 410.
        Click(new Vector2(640, 320)); // top of the view now shows row 2
        Assert.Equal(["row2"], log);
    }
}
