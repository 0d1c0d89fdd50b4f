/*
 * Checks that a toast's disc colour and glyph follow the status or the call used, while its label
 * holds the message alone. Each test builds message boxes through LobbyParts.MessageBox in a fresh
 * TestWorld, shows a text, steps one frame and reads the ToastIcon on the box's own object. One
 * test passes status strings to ShowStatus; the other compares ShowError with ShowMessage on both
 * the web box and the TCP one.
 */
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;

namespace Tavren.Client.Tests.WebClient;

/// <summary>The toast's icon follows the status of the message it shows; the text carries no status.</summary>
public sealed class ToastIconTests
{
    /// <summary>
    /// "error" and "fail" share the cross, while "warning" and a null status both end at the plain
    /// "i".
    /// </summary>
    [Theory]
    [InlineData("success", "Your account is ready.", ToastKind.Success, "✓")]
    [InlineData("error", "Wrong password", ToastKind.Failure, "✕")]
    [InlineData("fail", "Not enough balance", ToastKind.Failure, "✕")]
    [InlineData("warning", "Check your input", ToastKind.Info, "i")]
    [InlineData(null, "Round finished", ToastKind.Info, "i")]
    public void The_icon_shows_the_reply_status_and_the_text_is_the_message_alone(string? status, string text, ToastKind kind, string glyph)
    {
        using var world = new TestWorld();
        var canvas = new GameObject("Canvas");
        var box = LobbyParts.MessageBox<TavrenWeb.View.MessageBox>(canvas);
        var icon = box.GameObject.GetComponent<ToastIcon>()!;
        box.ShowStatus(status, text, 1f);
        world.Step();
        Assert.Equal(text, icon.message!.Text);
        Assert.Equal(glyph, icon.glyph!.Text);
        var expected = kind switch { ToastKind.Success => ToastIcon.SuccessColor, ToastKind.Failure => ToastIcon.FailureColor, _ => ToastIcon.InfoColor };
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
        foreach (var (box, error, plain) in new (Tavren.Core.DialogBase, Action, Action)[]
        {
            (web, () => web.ShowError("Room is full", 1f), () => web.ShowMessage("Room is full", 1f)),
            (tcp, () => tcp.ShowError("Room is full"), () => tcp.ShowMessage("Room is full")),
        })
        {
            // The same box shows the error first and the plain message second, so the second check
            // also proves that the cross and its colour do not stay behind from the previous
            // toast.
            var icon = box.GameObject.GetComponent<ToastIcon>()!;
            error();
            world.Step();
            Assert.Equal(("✕", ToastIcon.FailureColor), (icon.glyph!.Text, icon.disc!.Color));
            plain();
            world.Step();
            Assert.Equal(("i", ToastIcon.InfoColor), (icon.glyph!.Text, icon.disc!.Color));
        }
    }
}
