using Tavren.Core;
using Tavren.Engine;

namespace Tavren.Net;

/// <summary>
/// The requests of one TCP client still waiting for their answer, oldest first. Replies come in
/// the order the requests went out, so a reply event answers the oldest request waiting for it;
/// the connection's failure or end answers every one. The publisher calls <see cref="Answer"/>
/// before it queues the event (any thread); presses start requests on the main thread.
/// </summary>
internal sealed class TcpRequests
{
    private readonly object m_lock = new();
    private readonly List<TcpRequest> m_waiting = new();
    private readonly Func<Behaviour?> m_answerer;
    private readonly Func<string, bool> m_listened;
    private readonly string[] m_endsAll;

    /// <param name="answerer">the hub that delivers the answers</param>
    /// <param name="listened">whether a screen listens for an event now</param>
    /// <param name="endsAll">the events after which nothing more is answered (connection failed or ended)</param>
    public TcpRequests(Func<Behaviour?> answerer, Func<string, bool> listened, params string[] endsAll)
    {
        m_answerer = answerer;
        m_listened = listened;
        m_endsAll = endsAll;
    }

    /// <summary>
    /// Starts a request answered by the first of <paramref name="answeredBy"/> (or the
    /// connection's end); when <paramref name="answerable"/> says no, nothing will answer and it
    /// ends at once. A press running now is held by it.
    /// </summary>
    public TcpRequest Start(string what, Func<bool> answerable, params string[] answeredBy)
    {
        var request = new TcpRequest(what, answeredBy, m_answerer, m_listened);
        lock (m_lock)
        {
            // checked under the lock: a connection that ends after this answers the request
            if (answerable()) m_waiting.Add(request);
            else request.Unanswerable();
        }
        RequestHold.Started(request);
        return request;
    }

    /// <summary>Marks the requests <paramref name="evt"/> answers; call before queuing it.</summary>
    public void Answer(EventRecord evt)
    {
        lock (m_lock)
        {
            m_waiting.RemoveAll(r => r.TimedOut);
            if (m_endsAll.Contains(evt.EVENT))
            {
                foreach (var r in m_waiting) r.Answered(evt);
                m_waiting.Clear();
                return;
            }
            var at = m_waiting.FindIndex(r => r.AnsweredBy.Contains(evt.EVENT));
            if (at < 0) return;
            m_waiting[at].Answered(evt);
            m_waiting.RemoveAt(at);
        }
    }

    /// <summary>The requests still waiting.</summary>
    public int Waiting
    {
        get
        {
            lock (m_lock) return m_waiting.Count;
        }
    }
}
