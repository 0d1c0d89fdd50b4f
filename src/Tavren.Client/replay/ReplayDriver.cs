using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Replay;

/// <summary>
/// Runs a replay on its table: play and pause, one step back or on, the speed, the start and the
/// end, and leaving; keys Space, Left, Right, Home, End and Esc. Playing, a step follows the last
/// after <see cref="StepSeconds"/> at 1×; a jump shows the table at once.
/// </summary>
public sealed class ReplayDriver : Behaviour
{
    public const float StepSeconds = 1.2f;
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];

    public const string MSG_FAULT = "This record does not add up, so the replay stops here: {0}";
    public const string MSG_STEP = "Move {0} of {1}";
    public const string MSG_START = "The deal";
    public const string MSG_END = "Game over";
    public const string PLAY = "PLAY";
    public const string PAUSE = "PAUSE";

    /// <summary>When set, the next replay starts paused after this many steps (the end for a number past it), once.</summary>
    public static int? StartAt { get; set; }

    static ReplayDriver() => Tavren.Core.StaticState.OnReset(() => StartAt = null);

    private float m_wait;
    private bool m_started;

    public GameReplay? Replay { get; set; }
    public IReplayView? View { get; set; }

    /// <summary>What leaving does (scene data; the replay's own leave by default).</summary>
    public Action? OnLeave { get; set; }

    /// <summary>Labels and buttons of the controls (scene data; each optional).</summary>
    public Label? stepLabel;
    public Label? speedLabel;
    public Label? playLabel;
    public Label? faultLabel;

    /// <summary>Steps taken: the table shows the game after this many.</summary>
    public int Position { get; private set; }

    public bool Playing { get; private set; }

    public int SpeedIndex { get; private set; } = 1;

    public float Speed => Speeds[SpeedIndex];

    public bool AtEnd => Replay != null && Position >= Replay.Steps.Count;

    /// <summary>Starts once the table is connected: the first step (the deal) plays, then the replay runs.</summary>
    public void Begin()
    {
        if (Replay == null || View == null || m_started) return;
        m_started = true;
        Position = 0;
        View.Show(Replay, 0);
        Playing = true;
        m_wait = 0.4f;
        Refresh();
        if (StartAt is { } at)
        {
            StartAt = null;
            Playing = false;
            JumpTo(at);
        }
    }

    protected override void Update()
    {
        if (!m_started || Replay == null) return;
        if (Input.FocusedInput == null)
        {
            if (Input.GetKeyDown(Key.Space)) TogglePlay();
            if (Input.GetKeyDown(Key.Right)) StepForward();
            if (Input.GetKeyDown(Key.Left)) StepBack();
            if (Input.GetKeyDown(Key.Home)) JumpToStart();
            if (Input.GetKeyDown(Key.End)) JumpToEnd();
            if (Input.GetKeyDown(Key.Escape)) Leave();
        }
        if (!Playing) return;
        m_wait -= Time.DeltaTime * Speed;
        if (m_wait > 0) return;
        if (AtEnd)
        {
            Playing = false;
            Refresh();
            return;
        }
        Advance();
    }

    private void Advance()
    {
        View!.Play(Replay!, Position);
        Position++;
        // the deal takes its own time to land
        m_wait = Position == 1 ? StepSeconds * 2f : StepSeconds;
        if (AtEnd) Playing = false;
        Refresh();
    }

    public void TogglePlay()
    {
        if (Replay == null) return;
        if (!Playing && AtEnd) JumpToStart();
        Playing = !Playing;
        m_wait = 0;
        Refresh();
    }

    public void StepForward()
    {
        if (Replay == null || AtEnd) return;
        Playing = false;
        Advance();
    }

    public void StepBack()
    {
        Playing = false;
        JumpTo(Position - 1);
    }

    /// <summary>The start of the game: the hands just dealt (one step back from there shows the table before the deal).</summary>
    public void JumpToStart()
    {
        Playing = false;
        JumpTo(Replay is { Steps: [{ Kind: ReplayStepKind.Deal }, ..] } ? 1 : 0);
    }

    public void JumpToEnd()
    {
        Playing = false;
        if (Replay != null) JumpTo(Replay.Steps.Count);
    }

    public void NextSpeed()
    {
        SpeedIndex = (SpeedIndex + 1) % Speeds.Length;
        Refresh();
    }

    public void Leave()
    {
        Playing = false;
        (OnLeave ?? ReplayLaunch.Leave)();
    }

    private void JumpTo(int steps)
    {
        if (Replay == null || View == null) return;
        Position = Math.Clamp(steps, 0, Replay.Steps.Count);
        View.Show(Replay, Position);
        Refresh();
    }

    private void Refresh()
    {
        if (Replay == null) return;
        if (playLabel != null) playLabel.Text = Localization.Text(Playing ? PAUSE : PLAY);
        if (speedLabel != null) speedLabel.Text = Speed.ToString("0.#", CultureInfo.InvariantCulture) + "×";
        if (stepLabel != null)
        {
            int moves = Replay.Steps.Count(s => s.Kind is ReplayStepKind.Play or ReplayStepKind.Pass or ReplayStepKind.Exchange);
            int done = Replay.Steps.Take(Position).Count(s => s.Kind is ReplayStepKind.Play or ReplayStepKind.Pass or ReplayStepKind.Exchange);
            stepLabel.Text = AtEnd && Replay.Steps.Count > 0 && Replay.Steps[^1].Kind == ReplayStepKind.End
                ? Localization.Text(MSG_END)
                : Position <= 1 && done == 0 ? Localization.Text(MSG_START)
                : string.Format(CultureInfo.InvariantCulture, Localization.Text(MSG_STEP), done, moves);
        }
        if (faultLabel != null)
        {
            var fault = AtEnd ? Replay.Fault : null;
            faultLabel.Text = fault is null ? "" : string.Format(CultureInfo.InvariantCulture, Localization.Text(MSG_FAULT), fault);
            faultLabel.GameObject.Parent?.SetActive(fault is not null);
        }
    }
}
