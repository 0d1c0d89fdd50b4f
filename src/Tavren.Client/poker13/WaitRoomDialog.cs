/*
 * Shows the seats of a Poker13 table before play. Waking publishes the dialog through a static
 * reference, and starting fills the room label once from the current game room. Seat records are
 * then pushed in one at a time, and a ready press goes out through the client.
 */
using System.Globalization;
using Tavren.Engine.UI;
using Tavren.Net;

namespace Tavren.View;

/// <summary>Who sits at the table and who is ready, until the game starts; one <see cref="WaitSeat"/> per seat number.</summary>
public class WaitRoomDialog : Dialog
{
    public const string ROOM_INFO = "13 POKER - ROOM: {0}";

    public static WaitRoomDialog? Instance;

    static WaitRoomDialog() => Tavren.Core.StaticState.OnReset(() => Instance = null);

    /// <summary>By server seat number, not rotated.</summary>
    public WaitSeat[] waitSeats = Array.Empty<WaitSeat>();
    public Label? roomInfo;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void Start()
    {
        base.Start();
        var room = GlobalPK.Instance.gameRoom;
        // The number shown is the room's stake; without a room the label keeps its text.
        if (roomInfo != null && room != null) roomInfo.Text = string.Format(CultureInfo.InvariantCulture, Localization.Text(ROOM_INFO), room.betting);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A newer dialog may already have replaced this one, and its reference must survive.
        if (Instance == this) Instance = null;
    }

    public void onRoomWaitSeatData(int seat, Tavren.Module.Poker13.PokerSeat? data)
    {
        // Seat numbers without a matching slot are ignored; null data is passed on.
        if (seat >= 0 && seat < waitSeats.Length) waitSeats[seat].SetSeat(data);
    }

    public void OnClickReady()
    {
        if (PokerController.Instance is { } table) table.ReadyOffered = false;
        PokerClient.Instance.doGameReady();
    }
}
