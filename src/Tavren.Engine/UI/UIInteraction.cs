namespace Tavren.Engine.UI;

/// <summary>Shared checks for clickable controls.</summary>
public static class UIInteraction
{
    /// <summary>True when a pointer could act on the control: active, enabled, interactable and not blocked by a group.</summary>
    public static bool CanInteract(Behaviour control, bool interactable) =>
        interactable && !control.IsDestroyed && control.IsActiveAndEnabled && control.GameObject.ActiveInHierarchy
        && CanvasGroup.AllowsInteraction(control.GameObject);
}
