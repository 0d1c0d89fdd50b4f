using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.View;

/// <summary>
/// One card on the Poker13 table: its value, face up or down, and, in the player's own hand, a
/// touch that selects it (raised and highlighted) or puts it back.
/// </summary>
public class Card : Behaviour
{
    /// <summary>How far a selected card rises, in local units.</summary>
    public const float RAISE = 20f;

    public int cardNumber;
    public bool isSelected;
    public Image? highlight;
    public Sprite? texBack;
    /// <summary>The faces by value − 1.</summary>
    public Sprite?[] texCard = new Sprite?[52];
    public Sprite? texJoker;
    public bool isOpened = true;
    public Vector2 startPos;

    /// <summary>The picture the card shows (on its own node).</summary>
    public Image? picture;
    public Button? touch;

    private bool m_placed;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_placed) return;
        m_placed = true;
        startPos = GameObject.Position;
    }

    public void setCard(int num)
    {
        cardNumber = num;
        updateSprite();
    }

    public void openCard(bool opened)
    {
        isOpened = opened;
        updateSprite();
    }

    /// <summary>The face of the value when open and 1 to 52, otherwise the back.</summary>
    public void updateSprite()
    {
        if (picture == null) return;
        picture.Sprite = isOpened && cardNumber is >= 1 and <= 52 ? texCard[cardNumber - 1] : texBack;
    }

    public void setupTouchEvent()
    {
        if (touch != null) touch.Interactable = true;
    }

    public void releaseTouchEvent()
    {
        if (touch != null) touch.Interactable = false;
    }

    /// <summary>The card's size, its highlight following (a slot gives its card its own size).</summary>
    public void Fit(Vector2 size)
    {
        GameObject.Size = size;
        if (highlight != null) highlight.GameObject.Size = size + new Vector2(6, 6);
    }

    /// <summary>Selects or deselects: raised by <see cref="RAISE"/> with the highlight, or back at rest.</summary>
    public void onTouchUp()
    {
        isSelected = !isSelected;
        highlight?.GameObject.SetActive(isSelected);
        GameObject.Position = isSelected ? startPos - new Vector2(0, RAISE) : startPos;
    }
}
