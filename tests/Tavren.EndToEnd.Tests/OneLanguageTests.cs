/*
 * Takes the client through the sign-in, panels and tables of the web stack and the panels of the
 * TCP stack, scanning the labels on screen at each stop. Each test starts its own `ClientWorld`
 * and sets the language before the first scene loads. `Look` passes over labels that `Visible`
 * rejects and adds offenders to a list, which is asserted empty only at the end, so one run
 * reports the offenders of all its stops. Language is judged by script alone: Latin words offend
 * in Mongolian, Cyrillic ones in English.
 */
using System.Text.RegularExpressions;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.LocalService;
using Tavren.Scenes;

namespace Tavren.EndToEnd.Tests;

/// <summary>
/// Every panel of both stacks and a table in play, in each language: no label on screen is in the
/// other language, but for names, numbers, card ranks and a few words that stay as they are.
/// </summary>
[Collection(Big2EndToEnd.NAME)]
public sealed class OneLanguageTests
{
    /// <summary>Latin words that stay in a Mongolian interface: the brand, the emotion labels, the language switch, stake coins.</summary>
    private static readonly HashSet<string> s_latinKept = new(StringComparer.Ordinal)
    {
        "TAVREN", "Tavren", "English", "HI", "GG", "WOW", "HURRY", "BID", "VIP", "K", "J", "Q", "A",
    };

    /// <summary>Cyrillic words that stay in an English interface: the language switch names Mongolian in Mongolian.</summary>
    private static readonly HashSet<string> s_cyrillicKept = new(StringComparer.Ordinal) { "Монгол" };

    /// <summary>
    /// Needs two letters in a row, so a lone letter such as a card rank does not match. The whole
    /// run is compared with the kept words, case included: "HURRY!" yields "HURRY" and passes,
    /// "Hurry" would not.
    /// </summary>
    private static readonly Regex s_latin = new("[A-Za-z]{2,}", RegexOptions.CultureInvariant);
    /// <summary>
    /// The range is the Unicode Cyrillic block, which includes the Mongolian letters Ө and Ү. Here
    /// a single letter is enough to match.
    /// </summary>
    private static readonly Regex s_cyrillic = new("[\u0400-\u04FF]+", RegexOptions.CultureInvariant);

    [Theory]
    [InlineData("mn")]
    [InlineData("en")]
    public async Task Every_web_panel_and_table_shows_one_language(string language)
    {
        await using var world = await ClientWorld.StartAsync();
        Localization.SetLanguage(language);
        world.OpenLogin();
        var user = "one" + Guid.NewGuid().ToString("N")[..8];
        var wrong = new List<string>();
        Look(world, language, "sign-in", wrong, user);
        world.RegisterThroughForm(user, "pass-" + user);
        foreach (var target in WebLobbyScene.OpenTargets)
        {
            // Set before the load, so that the target is in place when the scene starts.
            WebLobbyScene.OpenOnStart = target;
            SceneManager.LoadScene(TavrenWeb.SceneLoader.LOGIN);
            // The condition never holds, so this pumps frames for the full 2.5 seconds and the
            // false result is ignored: a fixed wait, not a check.
            world.Until(() => false, 2.5);
            Look(world, language, target, wrong, user);
        }
        world.OpenLogin();
        // The stored sign-in leads back to the lobby without the form. `EnterBig2Room` clicks a
        // lobby button at once, and `Click` throws when the button does not take it, so the lobby
        // must be open first.
        world.Until(() => WebLobbyScene.Current?.Lobby?.IsOpened() == true);
        world.EnterBig2Room("bronze");
        // Longer than the one-second room countdown in `FastOptions`, to give the table time to
        // get into play before the scan.
        world.Until(() => false, 4);
        Look(world, language, "13 poker table", wrong, user);

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("mn")]
    [InlineData("en")]
    public async Task The_muushig_table_shows_one_language(string language)
    {
        await using var world = await ClientWorld.StartAsync();
        Localization.SetLanguage(language);
        world.OpenLogin();
        var user = "mus" + Guid.NewGuid().ToString("N")[..8];
        world.RegisterThroughForm(user, "pass-" + user);
        world.Until(() => WebLobbyScene.Current?.Lobby?.IsOpened() == true);
        world.Click("Canvas/Panel_Lobby/Panel_Home/Btn Muushig");
        // The name of the list's content node is read from the scene, because the row can only be
        // found by its full path.
        var row = "Canvas/Panel_Lobby/Panel_Rooms/Scroll Rooms/" + WebLobbyScene.Current!.Rooms!.roomGrid!.Name + "/BidItem_bronze";
        Assert.True(world.Until(() => GameObject.FindInScene(row)?.ActiveInHierarchy == true), "the Muushig rooms did not show");
        world.Until(() => false, 0.4);
        world.Click(row);
        world.Until(() => false, 0.4);
        world.Click("Canvas/Panel_Popup/Frame/Btn Yes");
        Assert.True(world.Until(() => SceneManager.ActiveSceneName == TavrenWeb.SceneLoader.GAMEMUS), "the Muushig table did not load");
        world.Until(() => false, 4);
        var wrong = new List<string>();
        Look(world, language, "Muushig table", wrong, user);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("mn")]
    [InlineData("en")]
    public async Task Every_older_panel_shows_one_language(string language)
    {
        await using var world = await ClientWorld.StartAsync();
        Localization.SetLanguage(language);
        // The address comes from the running service and must be stored before the sign-in scene
        // loads.
        var gateway = world.Service.Endpoints.Find(ServiceEndpoints.TcpGateway)!;
        global::Global.Instance.GatewayIPAddress = gateway.Host;
        global::Global.Instance.GatewayPort = gateway.Port;
        // The `ClientWorld` constructor has already registered scenes; this call selects those of
        // the TCP stack and has to come before the first load.
        ClientScenes.Register(ClientStack.Tcp);
        var wrong = new List<string>();
        SceneManager.LoadSceneNow(ClientScenes.LOGIN);
        world.Until(() => false, 1);
        Look(world, language, "older sign-in", wrong, "");
        foreach (var target in TcpLobbyScene.OpenTargets)
        {
            TcpLobbyScene.OpenOnStart = target;
            SceneManager.LoadScene(ClientScenes.LOGIN);
            world.Until(() => false, 3);
            // The login name is read anew at each stop, after the wait, so it is the one in force
            // when the labels are scanned.
            Look(world, language, "older " + target, wrong, global::Global.Instance.szLoginId);
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Notes every label on screen that holds a word of the other language.</summary>
    private static void Look(ClientWorld world, string language, string where, List<string> wrong, string user)
    {
        world.Host.Step();
        var labels = new List<Label>();
        Objects.FindObjectsOfType(labels);
        foreach (var label in labels)
        {
            if (!Visible(label)) continue;
            // An account name such as "one1a2b3c4d" would otherwise be reported for "one" in
            // Mongolian. The length check matters because `Replace` throws on an empty search
            // string, and the older sign-in passes one.
            var text = label.Text;
            // names of players: the account's own, the bots' and the demo players'
            if (user.Length > 0) text = text.Replace(user, "", StringComparison.Ordinal);
            // Only one word after "Bot" is removed, in either script; further words of the label
            // are still checked.
            text = Regex.Replace(text, @"Bot \p{L}+|guest\d+|\S+@\S+", "");
            if (language == Localization.MONGOLIAN)
            {
                // Adds one entry per offending word, so a label with two of them is listed twice,
                // with its unstripped text.
                foreach (Match m in s_latin.Matches(text))
                    if (!s_latinKept.Contains(m.Value)) wrong.Add($"{where}: \"{label.Text}\" ({label.GameObject.Name})");
            }
            else
            {
                foreach (Match m in s_cyrillic.Matches(text))
                    if (!s_cyrillicKept.Contains(m.Value)) wrong.Add($"{where}: \"{label.Text}\" ({label.GameObject.Name})");
            }
        }
    }

    /// <summary>Drawn: active, not scaled away with a closed panel, with some text.</summary>
    private static bool Visible(Label label)
    {
        if (!label.IsActiveAndEnabled || label.Text.Length == 0 || label.Color.A == 0) return false;
        // Climbs from the label to its root, since a zero scale on an ancestor hides the label
        // while it stays active: a label at scale 1 under a panel of scale (1, 0) is not visible.
        for (var node = label.GameObject; node != null; node = node.Parent)
            if (node.Scale.X == 0 || node.Scale.Y == 0) return false;
        return true;
    }
}
