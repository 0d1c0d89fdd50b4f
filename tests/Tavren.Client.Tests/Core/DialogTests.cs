/*
 * Runs the same open, close and timing checks against two dialog frameworks, then tests the
 * message boxes and the popup built on them. A test builds a panel carrying a TweenScale and a
 * dialog, calls the dialog directly, moves simulated time on with Wait, and reads active state,
 * scale or listener counts. The "web" or "older" string from Frameworks picks the class, so one
 * test body covers both. The TestWorld field is created before the test body runs, and the objects
 * a test makes are driven by its Host. Expected times are sums of Delay and Duration, checked just
 * before and just after the moment something should change.
 */
using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;
using Web = TavrenWeb.Event;

namespace Tavren.Client.Tests.Core;

/// <summary>
/// Both dialog frameworks: the open/close sequence and its timing, handlers live only while
/// open, the self-closing message boxes, and the popup's callbacks.
/// </summary>
public class DialogTests : IDisposable
{
    /// <summary>
    /// Together with Duration this gives 0.5 s for one opening or one closing, the unit behind the
    /// expected times below.
    /// </summary>
    private const float Delay = 0.2f;
    private const float Duration = 0.3f;
    private const string EventName = "probeEvent";

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case shares a world with
    /// another, and Dispose ends it afterwards.
    /// </summary>
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>A web screen that listens to one gateway event while open.</summary>
    public sealed class WebProbe : TavrenWeb.View.Dialog
    {
        /// <summary>
        /// Counts calls from every source. Deactivating the panel also leads to
        /// RemoveEventListeners, so tests compare against a value read beforehand instead of
        /// assuming zero.
        /// </summary>
        public int Adds, Removes;
        public readonly List<string> Seen = new();

        public override void AddEventListeners()
        {
            Adds++;
            // Add and remove both pass OnProbe of the same instance. Such delegates compare equal,
            // which lets the removal match what was added.
            Web.GatewayEventManager.addServerEventHandler(EventName, OnProbe);
        }

        public override void RemoveEventListeners()
        {
            Removes++;
            Web.GatewayEventManager.removeServerEventHandler(EventName, OnProbe);
        }

        private void OnProbe(Web.ServerEvent evt) => Seen.Add(evt.EVENT);
    }

    /// <summary>An older screen counting its registrations.</summary>
    public sealed class TcpProbe : Tavren.View.Dialog
    {
        public int Adds, Removes;
        public override void AddEventListeners() => Adds++;
        public override void RemoveEventListeners() => Removes++;
    }

    /// <summary>
    /// Only "web" is compared for by MakeDialog and MakeBox; any other string selects the older
    /// framework.
    /// </summary>
    public static TheoryData<string> Frameworks() => new() { "web", "older" };

    /// <summary>
    /// The tween goes on the node before the dialog, so it is already there when the dialog
    /// component is added. With assign false, tweenAnim is left alone and the dialog has to find
    /// that tween itself.
    /// </summary>
    private static T WithTween<T>(GameObject node, bool assign = true) where T : DialogBase, new()
    {
        var tween = node.AddComponent<TweenScale>();
        tween.Delay = Delay;
        tween.Duration = Duration;
        var dialog = node.AddComponent<T>();
        if (assign) dialog.tweenAnim = tween;
        return dialog;
    }

    private static DialogBase MakeDialog(string framework, GameObject? parent = null, bool assignTween = true)
    {
        var node = new GameObject("Panel", parent);
        return framework == "web" ? WithTween<WebProbe>(node, assignTween) : WithTween<TcpProbe>(node, assignTween);
    }

    /// <summary>
    /// The base class has no counters, so the probe type is matched here. Returning both numbers as
    /// a tuple lets one assertion check that one count rose and the other did not. Message boxes
    /// and popups throw.
    /// </summary>
    private static (int Adds, int Removes) Counts(DialogBase d) => d switch
    {
        WebProbe w => (w.Adds, w.Removes),
        TcpProbe t => (t.Adds, t.Removes),
        _ => throw new ArgumentException(d.GetType().Name),
    };

    /// <summary>
    /// The 0.01 passed to Advance is smaller than the margins of 0.02 s or more that tests leave
    /// around an expected moment, so rounding to a step does not decide a result.
    /// </summary>
    private void Wait(float seconds) => m_world.Host.Advance(seconds, 0.01f);

    [Theory]
    [MemberData(nameof(Frameworks))]
    public void Open_animates_to_full_scale_and_close_hides_after_delay_plus_duration(string framework)
    {
        var dialog = MakeDialog(framework);
        // Starting from an inactive panel proves that Open activates it.
        dialog.GameObject.SetActive(false);
        m_world.Host.Step();
        // Read after the deactivation above, which may itself have counted a removal; the later
        // checks are relative to this pair.
        var (adds, removes) = Counts(dialog);

        dialog.Open();
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal((adds + 1, removes), Counts(dialog));
        Assert.False(dialog.IsOpened()); // the animation starts from its beginning
        Wait(Delay + Duration + 0.02f);
        Assert.Equal(Vector3.One, dialog.GameObject.Scale);
        Assert.True(dialog.IsOpened());

        dialog.Close();
        Assert.Equal((adds + 1, removes + 1), Counts(dialog)); // at once
        // At 0.48 s after Close the panel must still be active; the next 0.04 s brings it to 0.52
        // s, past the 0.5 s at which it hides.
        Wait(Delay + Duration - 0.02f);
        Assert.True(dialog.GameObject.ActiveSelf);
        Wait(0.04f);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, dialog.GameObject.Scale);
        Assert.False(dialog.IsOpened());
    }

    [Fact]
    public void A_web_screen_receives_its_events_only_while_open()
    {
        // The manager has to exist in the scene before events are dispatched, since it holds the
        // queue that the static calls use.
        new GameObject("Hub").AddComponent<Web.GatewayEventManager>();
        var dialog = (WebProbe)MakeDialog("web");
        m_world.Host.Step();

        dialog.Open();
        Web.GatewayEventManager.dispatchEvent(new Web.ServerEvent(EventName));
        // Events pass through a queue, so frames must run before the handler's result can be
        // counted.
        Wait(0.11f);
        Assert.Single(dialog.Seen);

        dialog.Close();
        Web.GatewayEventManager.dispatchEvent(new Web.ServerEvent(EventName));
        // One second is far longer than the 0.11 s that was enough for delivery above, so an
        // unchanged count means the closed screen was skipped, not that delivery was late.
        Wait(1f);
        Assert.Single(dialog.Seen);
        Assert.Equal(1, Web.GatewayEventManager.QueuedServerEvents); // it waits for the next screen

        dialog.Open();
        Wait(0.11f);
        // Nothing was dispatched after reopening: the second entry is the event that stayed queued
        // while the screen was closed.
        Assert.Equal(2, dialog.Seen.Count);
    }

    [Theory]
    [MemberData(nameof(Frameworks))]
    public void Close_on_an_inactive_panel_unregisters_but_schedules_no_hide(string framework)
    {
        var dialog = MakeDialog(framework);
        m_world.Host.Step();
        dialog.GameObject.SetActive(false);
        // Read after SetActive(false), because deactivating removes handlers too and would
        // otherwise be counted as the work of Close.
        var removesBefore = Counts(dialog).Removes;

        dialog.Close();
        Assert.Equal(removesBefore + 1, Counts(dialog).Removes);
        // The panel is made active again so that a hide left pending by Close would show. The wait
        // of 1 s is twice the 0.5 s such a hide would take.
        dialog.GameObject.SetActive(true);
        Wait(1f);
        Assert.True(dialog.GameObject.ActiveSelf); // nothing came back to hide it
    }

    [Theory]
    [MemberData(nameof(Frameworks))]
    public void Disabling_or_destroying_the_panel_removes_the_handlers(string framework)
    {
        var parent = new GameObject("Screen");
        var dialog = MakeDialog(framework, parent);
        dialog.Open();
        m_world.Host.Step();

        // The parent is switched off, not the panel, so this covers a dialog that goes inactive
        // only through its hierarchy.
        parent.SetActive(false);
        Assert.Equal(1, Counts(dialog).Removes);
        parent.SetActive(true);
        Objects.DestroyImmediate(parent);
        // The bound is open upwards: destroying an active panel may remove the handlers more than
        // once, and only a missing removal is an error.
        Assert.True(Counts(dialog).Removes >= 2);
    }

    [Theory]
    [MemberData(nameof(Frameworks))]
    public void Opening_sets_full_scale_so_the_dialog_counts_as_open(string framework)
    {
        var dialog = MakeDialog(framework);
        dialog.GameObject.Scale = Vector3.Zero;
        Assert.False(dialog.IsOpened());
        dialog.Opening();
        Assert.True(dialog.IsOpened());
        // One axis away from 1 is enough for the dialog not to count as open, so a panel in
        // mid-animation is not open.
        dialog.GameObject.Scale = new Vector3(0.5f, 1, 1);
        Assert.False(dialog.IsOpened());
    }

    [Theory]
    [MemberData(nameof(Frameworks))]
    public void A_dialog_reopened_while_closing_stays_open(string framework)
    {
        var dialog = MakeDialog(framework);
        dialog.Open();
        Wait(Delay + Duration + 0.02f);
        dialog.Close();
        // Reopening happens 0.1 s into the close, still within its 0.2 s delay. The wait of 1 s
        // afterwards passes the point, 0.5 s after Close, where the abandoned close would have
        // hidden the panel.
        Wait(0.1f);
        dialog.Open();
        Wait(2 * (Delay + Duration));
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.True(dialog.IsOpened());
    }

    [Theory]
    [MemberData(nameof(Frameworks))]
    public void Without_an_assigned_animation_the_panels_own_tween_is_used(string framework)
    {
        var dialog = MakeDialog(framework, assignTween: false);
        // By the end of this frame the dialog has filled in tweenAnim from its own object; the
        // timing checks below then show that the tween's delay and duration are really used for
        // hiding.
        m_world.Host.Step();
        Assert.IsType<TweenScale>(dialog.tweenAnim);

        dialog.Open();
        Wait(Delay + Duration + 0.02f);
        dialog.Close();
        Wait(Delay + Duration - 0.02f);
        Assert.True(dialog.GameObject.ActiveSelf);
        Wait(0.04f);
        Assert.False(dialog.GameObject.ActiveSelf);
    }

    // ---- message boxes -------------------------------------------------------------------------

    private static (DialogBase Box, Label Text) MakeBox(string framework)
    {
        // The label is a child made before the box is added and is never handed to it, so the box
        // has to find it. The node is left inactive to make showing a message responsible for
        // activating it.
        var node = new GameObject("MessageBox");
        var text = new GameObject("Text", node).AddComponent<Label>();
        DialogBase box = framework == "web"
            ? WithTween<TavrenWeb.View.MessageBox>(node)
            : WithTween<Tavren.View.MessageBox>(node);
        node.SetActive(false);
        return (box, text);
    }

    /// <summary>
    /// The extra time reaches only the web box, so the value given in a row for the older one has
    /// no effect.
    /// </summary>
    private static void Show(DialogBase box, string message, float extra)
    {
        if (box is TavrenWeb.View.MessageBox web) web.ShowMessage(message, extra);
        else ((Tavren.View.MessageBox)box).ShowMessage(message); // always one second
    }

    /// <summary>
    /// The expected time is the largest of the time asked for, 2.5 s, and 0.06 s per character. The
    /// short text has 23 characters, which gives 1.38 s, so the 2.5 s minimum applies unless more
    /// is asked for; 66 characters give 3.96 s and exceed it.
    /// </summary>
    [Theory]
    [InlineData("web", "Please fill all fields!", 3f, 3f)]            // a longer time asked for holds
    [InlineData("web", "Please fill all fields!", 0f, 2.5f)]          // never under 2.5 s
    [InlineData("older", "Please fill all fields!", 1f, 2.5f)]
    [InlineData("web", "The room is full. Please choose another room in the lobby or wait.", 1f, 3.96f)] // 66 characters × 60 ms
    [InlineData("older", "The room is full. Please choose another room in the lobby or wait.", 1f, 3.96f)]
    public void A_message_stays_long_enough_to_read_after_opening_then_closes(string framework, string message, float extra, float shown)
    {
        var (box, text) = MakeBox(framework);
        m_world.Host.Step();

        Show(box, message, extra);
        Assert.Equal(message, text.Text);
        Assert.True(box.GameObject.ActiveSelf);

        // open (delay + duration) + the time shown, then the close (delay + duration)
        var closedAt = 2 * (Delay + Duration) + shown;
        Wait(closedAt - 0.03f);
        // For the first row closedAt is 2 × 0.5 + 3 = 4 s, so the box is checked at 3.97 s here
        // and at 4.03 s below.
        Assert.True(box.GameObject.ActiveSelf);
        Wait(0.06f);
        Assert.False(box.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_held_message_closes_when_the_player_types_or_after_its_time()
    {
        var (box, _) = MakeBox("web");
        var web = (TavrenWeb.View.MessageBox)box;
        var field = new GameObject("Field").AddComponent<InputField>();
        m_world.Host.Step();

        // nobody types: up for the whole hold, well past the usual reading time
        web.ShowStatus("fail", "Wrong user name or password.", 1f);
        // The 5 s hold takes the place of the 1 s passed to ShowStatus. A null among the fields is
        // accepted.
        web.HoldUntilTyping(5f, field, null);
        Wait(4.9f);
        Assert.True(box.GameObject.ActiveSelf);
        // Brings the total to 6.1 s, just past opening, a 5 s hold and closing, which add up to 6
        // s.
        Wait(0.2f + 2 * (Delay + Duration));
        Assert.False(box.GameObject.ActiveSelf);

        // the player types again: it goes at once
        web.ShowStatus("fail", "Wrong user name or password.", 1f);
        web.HoldUntilTyping(5f, field);
        Wait(1f);
        // Setting Text from code counts as typing. It happens at 1 s, after the opening has ended
        // and long before the hold runs out, so only this change can explain the box hiding 0.55 s
        // later.
        field.Text = "b";
        Wait(0.05f + Delay + Duration);
        Assert.False(box.GameObject.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Frameworks))]
    public void An_empty_message_leaves_the_box_as_it_was(string framework)
    {
        var (box, text) = MakeBox(framework);
        text.Text = "earlier";
        // The box starts inactive with an older text, so either activating it or clearing the
        // label would be noticed.
        Show(box, "", 1f);
        Assert.False(box.GameObject.ActiveSelf);
        Assert.Equal("earlier", text.Text);
    }

    [Fact]
    public void A_quick_second_message_replaces_the_text_and_gets_its_own_time()
    {
        var (box, text) = MakeBox("web");
        var web = (TavrenWeb.View.MessageBox)box;
        Assert.Same(web, TavrenWeb.View.MessageBox.Instance);
        Assert.Same(text, web.m_MessageTextLabel);

        web.ShowMessage("first", 1f);
        Wait(0.5f);
        web.ShowMessage("second", 1f);
        Assert.Equal("second", text.Text);

        // the first message's close (at 0.5 + 2.5 s after its opening) no longer cuts the second short
        Wait(Delay + Duration + 2.5f - 0.03f);
        Assert.True(box.GameObject.ActiveSelf);
        // Brings the wait since the second message to 3.53 s, just past its opening, 2.5 s of
        // reading and closing, which add up to 3.5 s.
        Wait(0.06f + Delay + Duration);
        Assert.False(box.GameObject.ActiveSelf);
    }

    // ---- popup ---------------------------------------------------------------------------------

    private static TavrenWeb.View.PopupDialog MakePopup()
    {
        var node = new GameObject("Popup");
        var popup = WithTween<TavrenWeb.View.PopupDialog>(node);
        // Labels and buttons are assigned by hand here, unlike the message box, whose label is
        // found by the box itself.
        popup.title = new GameObject("Title", node).AddComponent<Label>();
        popup.message = new GameObject("Message", node).AddComponent<Label>();
        popup.btnYes = new GameObject("Yes", node).AddComponent<Button>();
        popup.btnNo = new GameObject("No", node).AddComponent<Button>();
        node.SetActive(false);
        return popup;
    }

    [Fact]
    public void Yes_and_no_run_the_latest_callbacks_then_close_the_popup()
    {
        var popup = MakePopup();
        var calls = new List<string>();
        popup.ShowPopup("Өрөөнд орох", "Enter?", () => calls.Add("yes1"), () => calls.Add("no1"));
        // Called while the first popup is still opening. Callbacks are replaced, not added up: one
        // click later gives "yes2" alone.
        popup.ShowPopup("Room", "Sure?", () => calls.Add("yes2"), () => calls.Add("no2"));
        Assert.Equal("Room", popup.title!.Text);
        Assert.Equal("Sure?", popup.message!.Text);
        Assert.True(popup.GameObject.ActiveSelf);
        Wait(Delay + Duration + 0.02f);

        popup.btnYes!.Click();
        Assert.Equal(new[] { "yes2" }, calls);
        Wait(Delay + Duration + 0.02f);
        Assert.False(popup.GameObject.ActiveSelf);

        popup.ShowPopup("t", "m", null, () => calls.Add("no3"));
        // Clicked without waiting for the opening to finish: the callback runs within Click, even
        // during the animation. The null passed for yes is allowed and plays no part.
        popup.btnNo!.Click();
        Assert.Equal(new[] { "yes2", "no3" }, calls);
    }

    [Fact]
    public void Yes_without_a_callback_only_closes()
    {
        var popup = MakePopup();
        popup.ShowPopup("t", "m");
        Wait(Delay + Duration + 0.02f);
        popup.btnYes!.Click();
        Wait(Delay + Duration + 0.02f);
        Assert.False(popup.GameObject.ActiveSelf);
        // Closing without a callback goes through the same animation, down to zero scale.
        Assert.Equal(Vector3.Zero, popup.GameObject.Scale);
    }
}
