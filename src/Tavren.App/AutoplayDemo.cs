using Tavren.Engine;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.App;

/// <summary>"--demo-table": the Big2 table ("Game") in play without a server, for pictures.</summary>
internal static class AutoplayDemo
{
    public const string Option = "--demo-table";

    public static string Usage => "  " + Option.PadRight(20) + " with --scene Game: a table in play without a server";

    /// <summary>Takes the flag out of <paramref name="args"/>; true when it was there.</summary>
    public static bool Extract(ref string[] args)
    {
        if (!args.Contains(Option)) return false;
        args = args.Where(a => a != Option).ToArray();
        return true;
    }

    public static void InstallTable()
    {
        if (!SceneManager.IsRegistered(GameScene.NAME)) SceneManager.Register(GameScene.NAME, GameScene.Build);
        Big2DemoTable.Install();
    }
}
