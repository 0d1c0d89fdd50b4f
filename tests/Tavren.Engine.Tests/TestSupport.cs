/*
 * Prepares the process for the engine tests and supplies small components for them. A module
 * initializer points the engine's static settings at a temporary folder and a test log before
 * other code of the assembly runs, and parallel runs are off because that state is global. The
 * probe writes the hooks it receives into a list, so a test can compare the order of calls.
 */
using System.Collections;
using System.Runtime.CompilerServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tavren.Engine.Tests;

/// <summary>Keeps the test run away from the user's folders and captures what the engine logs.</summary>
internal static class TestSetup
{
    public static readonly TestLog Logs = new();
    /// <summary>
    /// The process id keeps two test runs on one machine out of each other's folder.
    /// </summary>
    public static readonly string Scratch = Path.Combine(Path.GetTempPath(), "tavren-engine-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void Init()
    {
        Directory.CreateDirectory(Scratch);
        Log.Folder = Path.Combine(Scratch, "logs");
        Log.Configure(Logs);
        PlayerPrefs.Folder = Path.Combine(Scratch, "prefs-default");
        Application.UrlOpener = _ => throw new InvalidOperationException("tests launch no browser");
    }
}

/// <summary>Records its lifecycle calls into a shared journal as "name:Hook".</summary>
internal class Probe : Behaviour
{
    public static List<string> Shared = new();
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "";
    public Action? OnUpdate { get; set; }
    private string Id => Tag.Length > 0 ? Tag : Name;

    protected override void Awake() => Journal.Add(Id + ":Awake");
    protected override void OnEnable() => Journal.Add(Id + ":OnEnable");
    protected override void Start() => Journal.Add(Id + ":Start");
    /// <summary>
    /// The entry is written before the callback runs, so it stays in the journal even if the
    /// callback throws.
    /// </summary>
    protected override void Update() { Journal.Add(Id + ":Update"); OnUpdate?.Invoke(); }
    protected override void LateUpdate() => Journal.Add(Id + ":LateUpdate");
    protected override void OnDisable() => Journal.Add(Id + ":OnDisable");
    protected override void OnDestroy() => Journal.Add(Id + ":OnDestroy");
}

/// <summary>A behaviour to hang routines on.</summary>
internal sealed class Runner : Behaviour
{
    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}

internal sealed class Other : Behaviour { }
internal sealed class Plain : Component { }
