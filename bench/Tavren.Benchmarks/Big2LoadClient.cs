using SocketIOClient;
using Tavren.LocalService.Big2;

namespace Tavren.Benchmarks;

/// <summary>A Big2 player of the load run: plays its turns with the bot strategy.</summary>
internal sealed class Big2LoadClient(string baseUrl, string name, string roomId, string token, int thinkMs)
    : LoadClient(baseUrl, Big2Server.Namespace, name, roomId, token, thinkMs)
{
    private readonly List<int> m_hand = [];
    private int[] m_lastShown = [];

    protected override Func<Task>? OnGameEvent(string name, SocketIOResponse r)
    {
        switch (name)
        {
            case "clearPrev":
                m_hand.Clear();
                m_lastShown = [];
                break;
            case "card":
                if (r.GetValue<int>(0) == Seat) m_hand.Add(r.GetValue<int>(1));
                break;
            case "updateHand":
                m_hand.Clear();
                m_hand.AddRange(r.GetValue<int[]>(0));
                break;
            case "showHandJustPlayed":
                m_lastShown = r.GetValue<int[]>(0);
                Answered();
                break;
            case "pass":
                if (r.GetValue<int>(0) == Seat) Answered();
                break;
            case "updateGo":
                if (r.GetValue<int>(0) != Seat || m_hand.Count == 0) break;
                Big2Hand? toBeat = r.GetValue<int>(1) == 1 ? null : Big2Rules.Classify(m_lastShown);
                var play = Big2Bot.Choose(m_hand, toBeat, false);
                return play is null ? () => EmitAsync("pass", RoomId) : () => EmitAsync("handPlayed", play, RoomId);
        }
        return null;
    }
}
