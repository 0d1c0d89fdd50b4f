namespace Tavren.Core;

/// <summary>What a toast tells: a plain notice, a success or a failure; its icon shows which.</summary>
public enum ToastKind
{
    Info,
    Success,
    Failure,
}
