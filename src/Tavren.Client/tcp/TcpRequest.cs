using Microsoft.Extensions.Logging;
using Tavren.Core;
using Tavren.Engine;

namespace Tavren.Net;

/// <summary>
/// One request of a TCP client, from the press that sent it until the hub event that answers it
/// (its reply, or the connection's failure or end) has reached its screen, or until no screen
/// listens for that event. A request nothing can answer ends at once; one left unanswered ends
/// after <see cref="ReplyTimeoutSeconds"/>.
/// </summary>
public sealed class TcpRequest : IPendingRequest
{
    /// <summary>Seconds of real time after which an unanswered request counts as lost.</summary>
    public const float ReplyTimeoutSeconds = 30f;

    private readonly Func<Behaviour?> m_answerer;
    private readonly Func<string, bool> m_listened;
    private readonly float m_deadline;
    private volatile EventRecord? m_answer;
    private volatile bool m_unanswerable;
    private bool m_loggedTimeout;

    internal TcpRequest(string what, string[] answeredBy, Func<Behaviour?> answerer, Func<string, bool> listened)
    {
        What = what;
        AnsweredBy = answeredBy;
        m_answerer = answerer;
        m_listened = listened;
        m_deadline = Time.UnscaledTime + ReplyTimeoutSeconds;
    }

    /// <summary>What was asked, for the log.</summary>
    public string What { get; }

    /// <summary>The reply events that answer it (besides the connection's failure and end).</summary>
    public IReadOnlyList<string> AnsweredBy { get; }

    /// <summary>The hub event that answered it, once one has.</summary>
    public EventRecord? Answer => m_answer;

    public Behaviour? Answerer => m_answerer();

    /// <summary>Unanswered, and past its time.</summary>
    public bool TimedOut => m_answer == null && !m_unanswerable && Time.UnscaledTime >= m_deadline;

    public bool IsDone
    {
        get
        {
            if (m_unanswerable) return true;
            if (m_answer is { } answer) return answer.Delivered || !m_listened(answer.EVENT);
            if (!TimedOut) return false;
            if (!m_loggedTimeout)
            {
                m_loggedTimeout = true;
                Log.For<TcpRequest>().LogWarning("no answer to the {What} request in {Seconds} s", What, ReplyTimeoutSeconds);
            }
            return true;
        }
    }

    internal void Answered(EventRecord evt) => m_answer = evt;

    internal void Unanswerable() => m_unanswerable = true;
}
