namespace Tavren.Core;

/// <summary>A message box that knows what kind of message it shows, which its icon then shows.</summary>
public interface IToast
{
    /// <summary>The kind of the message shown.</summary>
    ToastKind Kind { get; }

    /// <summary>True while the message shown was given as an error.</summary>
    bool ShowsError => Kind == ToastKind.Failure;
}
