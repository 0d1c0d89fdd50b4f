using System.Collections;
using System.Security.Cryptography;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Net;

namespace Tavren.App;

/// <summary>
/// What every autoplay driver shares: the loop that goes to the table whenever the sign-in
/// scene is shown until the wanted games are played, the settled balance at the end, the
/// account to use, and the waits and clicks of the way to the table, each of which fails the
/// run with the stage it was in. Lives on a node that survives scene changes.
/// </summary>
internal abstract class AutoplayDriverBase : Behaviour
{
    /// <summary>Seconds one step of the way to the table (sign-in, lobby, room entry) may take.</summary>
    public float StepTimeout = 30f;

    public AutoplaySettings Settings = new();

    public bool Done { get; private set; }
    public string? Failure { get; protected set; }
    public ITableAutoPlayer? Player { get; private set; }
    /// <summary>The games asked for as they stood when the last one ended; a game that began
    /// before the player could leave is played out but not counted.</summary>
    public (int Games, int Won, int Lost) Counted { get; private set; }

    /// <summary>The settled balance after the last game.</summary>
    public string Balance { get; private set; } = "";
    /// <summary>What the driver is doing, for failure messages.</summary>
    public string Stage { get; protected set; } = "starting";

    /// <summary>The last text the player was shown, for failure messages.</summary>
    protected string? m_lastMessage;
    protected string? m_user;
    protected string? m_password;

    public static T Create<T>(AutoplaySettings settings) where T : AutoplayDriverBase, new()
    {
        var node = new GameObject("Autoplay");
        Objects.DontDestroyOnLoad(node);
        var driver = node.AddComponent<T>();
        driver.Settings = settings;
        return driver;
    }

    /// <summary>The player that presses the table's controls.</summary>
    protected abstract ITableAutoPlayer CreatePlayer();

    /// <summary>The name of the sign-in scene the driver starts from.</summary>
    protected abstract string SignInScene { get; }

    /// <summary>From the sign-in scene to a seat at the table.</summary>
    protected abstract IEnumerator ToTheTable();

    /// <summary>True while the table is shown.</summary>
    public abstract bool AtTable();

    /// <summary>The text of the message box while it is shown, if any.</summary>
    protected abstract string? ShownMessage();

    /// <summary>
    /// A mark of the failures seen so far, taken when a wait begins; <see cref="FailedSince"/>
    /// names a failure that ended the step since then (a reply that could not be used, a connection
    /// the client closed), so the run ends at once with what went wrong instead of waiting out
    /// its time. Neither names anything by default.
    /// </summary>
    protected virtual int FailureMark() => 0;

    protected virtual string? FailedSince(int mark) => null;

    /// <summary>What went wrong, by the client's account, when a step ran out of time; null when nothing is known.</summary>
    protected virtual string? KnownFailure() => null;

    protected override void Start()
    {
        Player = CreatePlayer();
        m_user = Settings.User;
        m_password = Settings.Password;
        StartCoroutine(Run());
    }

    protected override void Update()
    {
        if (ShownMessage() is { Length: > 0 } text) m_lastMessage = text;
    }

    private IEnumerator Run()
    {
        var player = Player!;
        while (player.GamesPlayed < Settings.Games && Failure == null)
        {
            if (SceneManager.ActiveSceneName == SignInScene && !AtTable()) yield return ToTheTable();
            else yield return null;
        }
        if (Failure != null) yield break;

        // enough games: stop pressing the controls, and give the settlement a moment to show
        Counted = (player.GamesPlayed, player.GamesWon, player.GamesLost);
        player.Enabled = false;
        Stage = "reading the balance";
        var before = player.BalanceAtDeal;
        var until = Tavren.Engine.Time.Now + 3f;
        yield return new WaitUntil(() => player.Balance != before || Tavren.Engine.Time.Now > until);
        Balance = player.Balance ?? "";
        yield return LeaveTable(player);
        if (Failure != null) yield break;
        Done = true;
    }

    /// <summary>After the last game: leaves the table as a player does (nothing by default).</summary>
    protected virtual IEnumerator LeaveTable(ITableAutoPlayer player)
    {
        yield break;
    }

    /// <summary>A fresh account name and password when none was given.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(m_user), nameof(m_password))]
    protected void PickAccount()
    {
        if (m_user != null)
        {
            m_password ??= "";
            return;
        }
        var suffix = RandomNumberGenerator.GetInt32(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_user = "auto" + suffix;
        m_password = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    }

    protected void Click(GameObject parent, string path)
    {
        var node = parent.Find(path);
        if (node == null)
        {
            Failure = $"no control \"{path}\" while {Stage}";
            return;
        }
        Click(node);
    }

    protected void Click(GameObject node)
    {
        var button = node.GetComponent<Button>();
        if (button == null || !button.Click()) Failure ??= $"could not press \"{node.Name}\" while {Stage}";
    }

    /// <summary>Waits until the condition holds; sets <see cref="Failure"/> after <see cref="StepTimeout"/>.</summary>
    protected IEnumerator Wait(Func<bool> condition)
    {
        var until = Tavren.Engine.Time.UnscaledTime + StepTimeout;
        var mark = FailureMark();
        while (!condition())
        {
            if (Failure != null) yield break;
            if (FailedSince(mark) is { } failed)
            {
                Failure = Stage + " failed: " + failed;
                yield break;
            }
            if (Tavren.Engine.Time.UnscaledTime > until)
            {
                if (KnownFailure() is { } known)
                {
                    Failure = Stage + " failed: " + known;
                    yield break;
                }
                var shown = m_lastMessage != null ? $" (last message: \"{m_lastMessage}\")" : "";
                Failure = "timed out " + Stage + shown;
                yield break;
            }
            yield return null;
        }
    }
}
