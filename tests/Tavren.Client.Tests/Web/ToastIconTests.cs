/*
 * Checks that a toast's icon agrees with the message beside it, for both message box types. One
 * test writes the label text directly and expects the glyph and disc colour to follow the status
 * before the colon; the other goes through the boxes' own show methods, where the same words must
 * give different icons. Both build the box on a bare canvas inside a TestWorld and step the world
 * before reading the icon.
 */
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;

namespace Tavren.Client.Tests.WebClient;

/// <summary>The toast's icon follows the status of the text it shows; the text stays as written.</summary>
public sealed class ToastIconTests
{
    /// <summary>
    /// Only a known status before the colon changes the icon: an empty one (":no status"), an
    /// unlisted one ("warning") and text with no colon all give Info, while "error" and "fail"
    /// share Failure.
    /// </summary>
    [Theory]
    [InlineData("success:Your account is ready.", ToastIcon.Kind.Success, "✓")]
    [InlineData("error:Wrong password", ToastIcon.Kind.Failure, "✕")]
    [InlineData("fail:Not enough balance", ToastIcon.Kind.Failure, "✕")]
    [InlineData("Please fill all fields!", ToastIcon.Kind.Info, "i")]
    [InlineData("Round finished", ToastIcon.Kind.Info, "i")]
    [InlineData(":no status", ToastIcon.Kind.Info, "i")]
    [InlineData("warning:Check your input", ToastIcon.Kind.Info, "i")]
    public void The_icon_shows_the_status_before_the_first_colon_and_the_text_is_kept(string text, ToastIcon.Kind kind, string glyph)
    {
        Assert.Equal(kind, ToastIcon.KindOf(text));

        using var world = new TestWorld();
        var canvas = new GameObject("Canvas");
        var box = LobbyParts.MessageBox<TavrenWeb.View.MessageBox>(canvas);
        var icon = box.GameObject.GetComponent<ToastIcon>()!;
        box.GameObject.SetActive(true);
        // The text is set straight on the label, so after the step the icon can only have taken
        // its kind from the prefix.
        icon.message!.Text = text;
        world.Step();
        Assert.Equal(text, icon.message.Text);
        Assert.Equal(glyph, icon.glyph!.Text);
        var expected = kind switch { ToastIcon.Kind.Success => ToastIcon.SuccessColor, ToastIcon.Kind.Failure => ToastIcon.FailureColor, _ => ToastIcon.InfoColor };
        Assert.Equal(expected, icon.disc!.Color);
        // the text is the box's own message label, beside the icon rather than under it
        Assert.Same(box.GetComponentInChildren<Label>(true), icon.message);
        Assert.True(icon.message.GameObject.Position.X > 0);
    }

    [Fact]
    public void A_message_given_as_an_error_has_the_cross_and_the_same_text_given_plainly_the_i()
    {
        using var world = new TestWorld();
        var canvas = new GameObject("Canvas");
        var web = LobbyParts.MessageBox<TavrenWeb.View.MessageBox>(canvas);
        var tcp = LobbyParts.MessageBox<Tavren.View.MessageBox>(canvas);
        // The two ShowError signatures differ, the web one also taking a float, so each box brings
        // its calls as delegates and one loop body checks both.
        foreach (var (box, error, plain) in new (Tavren.Core.DialogBase, Action, Action)[]
        {
            (web, () => web.ShowError("Room is full", 1f), () => web.ShowMessage("Room is full", 1f)),
            (tcp, () => tcp.ShowError("Room is full"), () => tcp.ShowMessage("Room is full")),
        })
        {
            var icon = box.GameObject.GetComponent<ToastIcon>()!;
            error();
            world.Step();
            Assert.Equal(("✕", ToastIcon.FailureColor), (icon.glyph!.Text, icon.disc!.Color));
            // Running the plain message second, on the same box, also proves that the failure
            // state does not stick.
            plain();
            world.Step();
            Assert.Equal(("i", ToastIcon.InfoColor), (icon.glyph!.Text, icon.disc!.Color));
        }
    }
}
