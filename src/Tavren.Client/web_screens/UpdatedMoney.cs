using System.Collections;
using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Model;

namespace TavrenWeb.View;

/// <summary>
/// Keeps a balance label current while it is active: at once when a session reply changed the
/// balance (so every balance on screen shows the same figure), and every 3 seconds besides. The
/// locked amount is shown after a dash only when there is one.
/// </summary>
public class UpdatedMoney : Behaviour
{
    /// <summary>The balance as the money labels write it: "balance - locked", or the balance alone when nothing is locked.</summary>
    public static string Text(User user) => user.lock_balance > 0
        ? string.Format(CultureInfo.InvariantCulture, "{0} - {1}", user.balance, user.lock_balance)
        : user.balance.ToString(CultureInfo.InvariantCulture);

    public Label? coin;
    public Coroutine? co;

    protected override void OnEnable()
    {
        // Stops a loop still held from an earlier enabling, so two never write the label together.
        if (co != null) StopCoroutine(co);
        co = StartCoroutine(Refresh());
    }

    protected override void OnDisable()
    {
        co = null;
    }

    private IEnumerator Refresh()
    {
        coin ??= GetComponent<Label>();
        if (coin == null) yield break;
        while (true)
        {
            var shown = Text(Global.user);
            coin.Text = shown;
            var until = Tavren.Engine.Time.Now + 3f;
            yield return new WaitUntil(() => Tavren.Engine.Time.Now >= until || Text(Global.user) != shown);
        }
    }
}
