using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.WebClient;

/// <summary>The deposit account and the ticket price come with the hint reply and are shown where the scene puts them.</summary>
public sealed class HintFieldTests
{
    [Theory]
    [InlineData(UpdateHint.Field.Content, "{0}", " Double points ", "Khan 5000 1", 5000, "Double points")]
    [InlineData(UpdateHint.Field.Account, "{0}", "tip", " Khan 5000 1 ", 5000, "Khan 5000 1")]
    [InlineData(UpdateHint.Field.Account, "{0}", "tip", "", 5000, "")]          // no account set: no line
    [InlineData(UpdateHint.Field.TicketPrice, "Price: {0}", "tip", "", 5000, "Price: 5,000")]
    [InlineData(UpdateHint.Field.TicketPrice, "Price: {0}", "tip", "", 0, "")]   // no price sent: no line
    public void A_hint_label_shows_the_part_of_the_reply_it_is_set_to(UpdateHint.Field field, string format, string content, string account, int price, string shown)
    {
        using var world = new TestWorld();
        var label = new GameObject("Hint").AddComponent<Label>();
        var hint = label.GameObject.AddComponent<UpdateHint>();
        hint.page = "1";
        hint.part = "2";
        hint.field = field;
        hint.format = format;
        hint.onHintResult(WebHarness.Event("onHintResult/1/2", new ResGetHint { page = "1", part = "2", content = content, account = account, ticketPrice = price }));
        // the format goes through the translation table; with English labels it stays as written
        var expected = shown.StartsWith("Price: ", StringComparison.Ordinal)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Text(UpdateHint.PRICE), "5,000")
            : shown;
        Assert.Equal(expected, label.Text);
    }
}
