using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Module.Poker13;

namespace Tavren.View;

/// <summary>One seat of the waiting room: the name with "Ready" or "Waiting", and a picture for an empty or taken seat.</summary>
public class WaitSeat : Behaviour
{
    public const string READY = "Ready";
    public const string WAITING = "Waiting";

    public PokerSeat? seat;
    public Label? txtName;
    public Image? imgAvatar;
    public Sprite? av_empty;
    public Sprite? av_fill;

    public void SetSeat(PokerSeat? data)
    {
        seat = data;
        if (txtName != null) txtName.Text = data == null ? "" : data.name + " - " + Localization.Text(data.isReadayPlay ? READY : WAITING);
        if (imgAvatar != null) imgAvatar.Sprite = data == null ? av_empty : av_fill;
    }
}
