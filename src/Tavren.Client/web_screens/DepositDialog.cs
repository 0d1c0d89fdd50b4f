using Tavren.Engine;

namespace TavrenWeb.View;

/// <summary>How to deposit; the "Hint" child is for vip players only.</summary>
public class DepositDialog : Dialog
{
    protected override void OnEnable()
    {
        base.OnEnable();
        var hint = FindDescendant(GameObject, "Hint");
        hint?.SetActive(Global.user.permissions?.Contains("vip") ?? false);
    }

    private static GameObject? FindDescendant(GameObject node, string name)
    {
        foreach (var c in node.Children)
        {
            if (c.Name == name) return c;
            var found = FindDescendant(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Deposits are made outside the app; nothing is sent.</summary>
    public void onClickDeposit(int amount) { }
}
