/*
 * Writes the user's balance into a label from a coroutine that starts on enabling and repeats
 * every 3 seconds.
 */
using System.Collections;
using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb.View;

/// <summary>Keeps a balance label current, every 3 seconds while it is active.</summary>
public class UpdatedMoney : Behaviour
{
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
            coin.Text = string.Format(CultureInfo.InvariantCulture, "{0} - ", Global.user.balance);
            yield return new WaitForSeconds(3f);
        }
    }
}
