/*
 * Shows Global.Instance.GameMoney in a label by polling it from an endless coroutine, so a changed
 * balance appears at the next pass.
 */
using System.Collections;
using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.View;

/// <summary>A money label that follows the legacy balance, refreshed every three seconds.</summary>
public class UpdatedMoney : Behaviour
{
    public const float REFRESH_SECONDS = 3f;

    public Label? coin;

    protected override void Start()
    {
        base.Start();
        coin ??= GetComponent<Label>();
        // Refresh dereferences coin unchecked, so it may start only once a label is assigned or
        // found.
        if (coin != null) StartCoroutine(Refresh());
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            coin!.Text = Global.Instance.GameMoney.ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(REFRESH_SECONDS);
        }
    }
}
