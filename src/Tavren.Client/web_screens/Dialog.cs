using Tavren.Core;

namespace TavrenWeb.View;

/// <summary>
/// Base of every web screen and panel. Screens override <see cref="DialogBase.AddEventListeners"/>
/// and <see cref="DialogBase.RemoveEventListeners"/> to register their gateway-hub handlers, and
/// <see cref="DialogBase.Open"/> to send their request after calling the base.
/// </summary>
public class Dialog : DialogBase
{
}
