using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.View;

/// <summary>What every card area does with its slots: empty one, or put a card in it at the slot's size.</summary>
internal static class CardSlots
{
    /// <summary>Destroys the card objects in the slot at once.</summary>
    public static void Empty(GameObject slot)
    {
        foreach (var child in slot.Children.ToArray()) Objects.DestroyImmediate(child);
    }

    /// <summary>Switches off the slot's own picture, if it has one.</summary>
    public static void PictureOff(GameObject slot)
    {
        var own = slot.GetComponent<Image>();
        if (own != null) own.Enabled = false;
    }

    /// <summary>Empties the slot, shows it, and puts the card into it at the origin with the slot's size.</summary>
    public static void Place(GameObject slot, GameObject node)
    {
        Empty(slot);
        slot.SetActive(true);
        node.SetParent(slot);
        node.Scale = System.Numerics.Vector3.One;
        node.Position = System.Numerics.Vector2.Zero;
        var card = node.GetComponent<Card>();
        if (card != null)
        {
            card.startPos = node.Position;
            card.Fit(slot.Size);
        }
        else node.Size = slot.Size;
    }
}
