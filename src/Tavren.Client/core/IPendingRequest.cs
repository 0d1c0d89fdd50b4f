using Tavren.Engine;

namespace Tavren.Core;

/// <summary>A request a control's press sent, from its start until its reply or failure has come.</summary>
public interface IPendingRequest
{
    /// <summary>True once the reply or the failure has come (and reached its screen).</summary>
    bool IsDone { get; }

    /// <summary>
    /// The long-lived object whose frames bring the reply (a client or an event hub); it waits for
    /// the end on behalf of the control. Null or not running: nothing will answer.
    /// </summary>
    Behaviour? Answerer { get; }
}
