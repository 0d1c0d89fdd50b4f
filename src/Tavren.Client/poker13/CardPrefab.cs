using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.View;

/// <summary>
/// The card template of the table: every card view is made from it, with the 52 faces and the
/// back, a selection highlight, and a touch button that is off until enabled.
/// </summary>
public sealed class CardPrefab
{
    public const string FACE_ROOT = "Sprites/Poker13/";
    public const string BACK = "Sprites/Poker13/back";

    /// <summary>The face state of a new card view.</summary>
    public bool opened;
    public Vector2 size = new(70, 98);
    public Color highlightColor = new(246, 210, 71, 110);
    public float corner = 6f;

    private Sprite?[]? m_faces;
    private Sprite? m_back;

    /// <summary>A new card view under <paramref name="parent"/>, at its origin, touch off.</summary>
    public Card Instantiate(GameObject parent)
    {
        m_faces ??= Enumerable.Range(1, 52).Select(v => Resources.LoadSprite(FACE_ROOT + v)).ToArray();
        m_back ??= Resources.LoadSprite(BACK);
        var node = new GameObject("Card", parent) { Position = Vector2.Zero, Size = size };
        var picture = node.AddComponent<Image>();
        picture.CornerRadius = corner;
        var light = new GameObject("Highlight", node) { Size = size + new Vector2(6, 6) };
        var glow = light.AddComponent<Image>();
        glow.Color = highlightColor;
        glow.CornerRadius = corner + 3;
        light.SetActive(false);
        var button = node.AddComponent<Button>();
        button.Interactable = false;
        // a card that cannot be touched looks like any other card, not like a greyed-out control
        button.DisabledColor = Color.White;
        button.HoverColor = new Color(255, 250, 220);
        var card = node.AddComponent<Card>();
        card.picture = picture;
        card.highlight = glow;
        card.touch = button;
        card.texCard = m_faces;
        card.texBack = m_back;
        card.isOpened = opened;
        button.OnClick.AddListener(card.onTouchUp);
        card.updateSprite();
        return card;
    }
}
