namespace Tavren.Core;

/// <summary>A message box whose message may be an error, which its icon then shows.</summary>
public interface IToast
{
    /// <summary>True while the message shown was given as an error.</summary>
    bool ShowsError { get; }
}
