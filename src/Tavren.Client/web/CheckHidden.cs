using System.Collections;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb;

/// <summary>
/// Shows its objects and enables its controls only while this app version is approved
/// (<see cref="Global.approved"/>), re-checked every frame.
/// </summary>
public class CheckHidden : Behaviour
{
    /// <summary>Scene objects shown only while approved.</summary>
    public List<GameObject> objects = new();

    /// <summary>Controls (buttons, toggles, input fields) usable only while approved.</summary>
    public List<Behaviour> controls = new();

    protected override void Start()
    {
        StartCoroutine(Check());
    }

    private IEnumerator Check()
    {
        while (true)
        {
            Apply();
            yield return null;
        }
    }

    /// <summary>One pass of the switch.</summary>
    public void Apply()
    {
        var on = Global.approved;
        foreach (var o in objects)
        {
            if (o != null && !o.IsDestroyed && o.ActiveSelf != on) o.SetActive(on);
        }
        foreach (var c in controls)
        {
            if (c == null || c.IsDestroyed) continue;
            switch (c)
            {
                case Button b: b.Interactable = on; break;
                case Toggle t: t.Interactable = on; break;
                case InputField f: f.Interactable = on; break;
                default: c.Enabled = on; break;
            }
        }
    }
}
