using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Module.Poker13;

namespace Tavren.View;

/// <summary>One seat of the waiting room: the name with "Ready" or "Waiting", and a picture for an empty seat or the player's own avatar.</summary>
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
        // a taken seat shows the avatar the player has at the table
        if (imgAvatar != null)
            imgAvatar.Sprite = data == null ? av_empty : Resources.LoadSprite(Avatar.PATH + data.avatar.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
