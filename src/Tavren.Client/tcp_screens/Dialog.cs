using Tavren.Core;

namespace Tavren.View;

/// <summary>
/// Base of every older screen panel (TCP stack). Screens override
/// <see cref="DialogBase.AddEventListeners"/> and <see cref="DialogBase.RemoveEventListeners"/> to
/// register their handlers with the TCP gateway hub.
/// </summary>
public class Dialog : DialogBase
{
}
