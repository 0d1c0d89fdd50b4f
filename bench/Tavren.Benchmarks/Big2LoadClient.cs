/*
 * Tracks the hand and the last shown cards from the table's events and answers its own turn
 * through the base class, which supplies Seat, RoomId, Move and Answered.
 */
using System.Text.Json;
using Tavren.LocalService.Big2;

namespace Tavren.Benchmarks;

/// <summary>A Big2 player of the load run: plays its turns with the bot strategy.</summary>
internal sealed class Big2LoadClient(string name, string roomId, string token)
    : LoadClient(Big2Server.Namespace, name, roomId, token)
{
    private readonly List<int> m_hand = [];
    private int[] m_lastShown = [];

    protected override void OnGameEvent(string name, JsonElement[] args)
    {
        switch (name)
        {
            case "clearPrev":
                m_hand.Clear();
                m_lastShown = [];
                break;
            case "card":
                // Cards dealt to other seats are ignored.
                if (args[0].GetInt32() == Seat) m_hand.Add(args[1].GetInt32());
                break;
            case "updateHand":
                m_hand.Clear();
                // Replaces the whole hand; a played move removes nothing from it locally.
                m_hand.AddRange(Cards(args[0]));
                break;
            case "showHandJustPlayed":
                m_lastShown = Cards(args[0]);
                Answered();
                break;
            case "pass":
                if (args[0].GetInt32() == Seat) Answered();
                break;
            case "updateGo":
                if (args[0].GetInt32() != Seat || m_hand.Count == 0) break;
                // With 1 as second argument there is nothing to beat, so the last shown cards are
                // not considered.
                Big2Hand? toBeat = args[1].GetInt32() == 1 ? null : Big2Rules.Classify(m_lastShown);
                // A null choice means no play, and the turn is answered with a pass.
                if (Big2Bot.Choose(m_hand, toBeat, false) is { } play) Move("handPlayed", play, RoomId);
                else Move("pass", RoomId);
                break;
        }
    }
}
