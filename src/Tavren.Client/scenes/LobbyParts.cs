using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>
/// The pieces both stacks' "Login" scenes are built of, so the older sign-in and lobby look like
/// the newer ones: the background, modal dialogs, the game cards and the toast.
/// </summary>
internal static class LobbyParts
{
    /// <summary>The night-blue background with its glow, the felt band and faint suits in the corners.</summary>
    public static void Background(GameObject canvas)
    {
        Theme.Box("Background", canvas, Vector2.Zero, Theme.Screen, Theme.Background, 0);
        Theme.Box("Glow", canvas, new Vector2(0, 120), new Vector2(1100, 560), Theme.BackgroundGlow, 280);
        Theme.Box("Felt", canvas, new Vector2(0, 330), new Vector2(1400, 140), Theme.FeltDark, 70);
        // faint suits in the four corners, clear of the top bar, the sign-in form and the game cards
        var suits = new[] { "♠", "♥", "♦", "♣" };
        var corners = new[] { new Vector2(-575, 230), new Vector2(-575, -80), new Vector2(575, 230), new Vector2(575, -80) };
        for (var i = 0; i < 4; i++)
        {
            var c = i % 3 == 0 ? Theme.Lighten(Theme.BackgroundGlow, 0.12f) : Theme.Lighten(Theme.BackgroundGlow, 0.06f);
            Theme.Text(canvas, "Suit " + i, suits[i], corners[i], new Vector2(130, 130), 100, c);
        }
    }

    /// <summary>A modal dialog: a shade over the screen and a framed panel with a title and a close button.</summary>
    public static (T Dialog, GameObject Frame) Modal<T>(GameObject canvas, string name, string title, Vector2 size) where T : DialogBase, new()
    {
        var root = Theme.Node(name, canvas, Vector2.Zero, Theme.Screen);
        Theme.Shade(root);
        var frame = Theme.Panel("Frame", root, Vector2.Zero, size);
        Theme.Header(frame, title, size.X, size.Y);
        var dlg = root.AddComponent<T>();
        dlg.tweenAnim = Theme.PopTween(root);
        Theme.CloseButton(frame, size, dlg.Close);
        return (dlg, frame);
    }

    /// <summary>A game card of the lobby: suits, title, a short blurb and a "PLAY" badge on the felt.</summary>
    public static Button GameCard(GameObject parent, string name, string title, string suits, string blurb, Vector2 pos, Color felt, Action onClick)
    {
        var size = new Vector2(400, 380);
        var b = Theme.Button(parent, name, "", pos, size, felt, onClick: onClick);
        // the button's own label stays empty; the card draws its own texts
        var go = b.GameObject;
        var rim = Theme.Box("Rim", go, Vector2.Zero, size + new Vector2(8, 8), Theme.PanelRim, Theme.Corner + 4);
        rim.GameObject.SetSiblingIndex(0);
        Theme.Box("Inner", go, new Vector2(0, -30), new Vector2(360, 250), Theme.Lighten(felt, -0.25f), Theme.Corner);
        Theme.Text(go, "Suits", suits, new Vector2(0, -60), new Vector2(360, 120), 96, Theme.TextLight);
        Theme.Text(go, "Title", title, new Vector2(0, 40), new Vector2(360, 60), Theme.FontTitle, Theme.Accent, bold: true);
        Theme.Text(go, "Blurb", blurb, new Vector2(0, 120), new Vector2(380, 30), Theme.FontSmall, Theme.TextDark, bold: true);
        var play = Theme.Box("Play", go, new Vector2(0, 160), new Vector2(180, 40), Theme.Accent, 20);
        Theme.Text(play.GameObject, "Text", "PLAY", Vector2.Zero, new Vector2(180, 40), Theme.FontBody, Theme.TextDark, bold: true);
        return b;
    }

    /// <summary>The toast, low on the screen, clear of the forms' buttons, with a thin gold rim.</summary>
    public static T MessageBox<T>(GameObject canvas) where T : DialogBase, new()
    {
        var size = new Vector2(760, 64);
        var root = Theme.Node("Panel_Message", canvas, new Vector2(0, 285), size);
        Theme.Box("Rim", root, Vector2.Zero, size + new Vector2(2 * Theme.Rim, 2 * Theme.Rim), Theme.AccentDark, size.Y / 2 + Theme.Rim);
        Theme.Box("Body", root, Vector2.Zero, size, new Color(Theme.Toast.R, Theme.Toast.G, Theme.Toast.B, 255), size.Y / 2);
        var text = Theme.Text(root, "Text Message", "", Vector2.Zero, new Vector2(720, 60), Theme.FontBody, Theme.TextLight, bold: true);
        ToastIcon.Add(root, text, size);
        var tween = Theme.PopTween(root, 0.2f);
        var box = root.AddComponent<T>();
        box.tweenAnim = tween;
        Close(root);
        return box;
    }

    /// <summary>The sunken box the balance is shown in: a gold coin and the "Your balance" caption; add the amount label.</summary>
    public static GameObject Purse(GameObject parent, Vector2 position, float width)
    {
        var purse = Theme.Box("Purse", parent, position, new Vector2(width, 96), Theme.Row, 12).GameObject;
        Theme.Box("Coin", purse, new Vector2(-width / 2 + 60, 0), new Vector2(44, 44), Theme.Accent, 22);
        Theme.Text(purse, "Text Balance Label", "Your balance", new Vector2(20, -22), new Vector2(width - 140, 30), Theme.FontSmall, Theme.TextMuted);
        return purse;
    }

    /// <summary>A line in an empty list that says so, hidden while the list shows rows.</summary>
    public static void EmptyHint(ScrollList list, string text)
    {
        var go = list.GameObject;
        var hint = Theme.Text(go, "Text Empty", text, new Vector2(0, -go.Size.Y / 2 + 80), new Vector2(go.Size.X - 40, 40), Theme.FontBody, Theme.TextMuted);
        var watch = go.AddComponent<ListEmptyHint>();
        watch.content = list.Content;
        watch.hint = hint.GameObject;
    }

    /// <summary>The lobby's top bar: avatar, name and balance on the left; put the account buttons on the right.</summary>
    public static (GameObject Bar, Label NickName, Label Money) TopBar(GameObject root)
    {
        var bar = Theme.Box("TopBar", root, new Vector2(0, -360 + 44), new Vector2(1280, 88), Theme.PanelBody, 0).GameObject;
        Theme.Box("Line", bar, new Vector2(0, 43), new Vector2(1280, 3), Theme.PanelRim, 0);
        var avatarRim = Theme.Box("AvatarRim", bar, new Vector2(-590, 0), new Vector2(70, 70), Theme.PanelRim, 35);
        var avatar = Theme.Box("Avatar", avatarRim.GameObject, Vector2.Zero, new Vector2(64, 64), Theme.TextLight, 32);
        avatar.Sprite = Resources.LoadSprite("/Avatar/av_1");
        var nick = Theme.Text(bar, "Text NickName", "", new Vector2(-440, -14), new Vector2(220, 32), Theme.FontBody, Theme.TextLight, TextAlign.Left, bold: true);
        var coinBack = Theme.Box("Coins", bar, new Vector2(-440, 18), new Vector2(220, 30), Theme.InputBack, 15);
        Theme.Box("Coin", coinBack.GameObject, new Vector2(-96, 0), new Vector2(24, 24), Theme.Accent, 12);
        var money = Theme.Text(coinBack.GameObject, "Text Money", "0", new Vector2(14, 0), new Vector2(180, 30), Theme.FontSmall, Theme.Accent, TextAlign.Left, bold: true);
        return (bar, nick, money);
    }

    /// <summary>The profile's details page: avatar, name, dates, five read-only fields and the game counts.</summary>
    public static ProfileDetails ProfileDetails(GameObject content, (string Label, string Name) firstField)
    {
        var info = Theme.Node("Page Profile", content, Vector2.Zero, new Vector2(800, 520));
        var avatarRim = Theme.Box("AvatarRim", info, new Vector2(-320, -180), new Vector2(110, 110), Theme.PanelRim, 55);
        Theme.Box("Avatar", avatarRim.GameObject, Vector2.Zero, new Vector2(102, 102), Theme.TextLight, 51).Sprite = Resources.LoadSprite("/Avatar/av_1");
        var userName = Theme.Text(info, "Text UserName", "", new Vector2(-60, -205), new Vector2(380, 40), Theme.FontHeading, Theme.Accent, TextAlign.Left, bold: true);
        Theme.Text(info, "Label JoinDate", "Joined", new Vector2(-150, -160), new Vector2(200, 28), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        var joinDate = Theme.Text(info, "Text JoinDate", "", new Vector2(100, -160), new Vector2(300, 28), Theme.FontSmall, Theme.TextLight, TextAlign.Left);
        Theme.Text(info, "Label LastDate", "Last sign-in", new Vector2(-150, -128), new Vector2(200, 28), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
        var lastDate = Theme.Text(info, "Text LastDate", "", new Vector2(100, -128), new Vector2(300, 28), Theme.FontSmall, Theme.TextLight, TextAlign.Left);

        var fields = new (string Label, string Name)[] { firstField, ("Phone", "Input Phone"), ("E-mail", "Input Email"), ("Bank name", "Input BankName"), ("Bank account", "Input BankNumber") };
        var inputs = new InputField[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            var y = -60 + i * 62;
            Theme.Text(info, "Label " + fields[i].Name, fields[i].Label, new Vector2(-290, y), new Vector2(180, 30), Theme.FontSmall, Theme.TextMuted, TextAlign.Left);
            inputs[i] = Theme.Input(info, fields[i].Name, "", new Vector2(105, y), new Vector2(570, 48));
            inputs[i].Interactable = false;
        }

        var stats = Theme.Box("Stats", info, new Vector2(300, -175), new Vector2(180, 110), Theme.Row, 12).GameObject;
        Theme.Text(stats, "Label Played", "Played", new Vector2(-40, -25), new Vector2(90, 28), Theme.FontSmall, Theme.TextMuted);
        var played = Theme.Text(stats, "Text Played", "0", new Vector2(-40, 15), new Vector2(90, 40), Theme.FontHeading, Theme.TextLight, bold: true);
        Theme.Text(stats, "Label Won", "Won", new Vector2(45, -25), new Vector2(90, 28), Theme.FontSmall, Theme.TextMuted);
        var won = Theme.Text(stats, "Text Won", "0", new Vector2(45, 15), new Vector2(90, 40), Theme.FontHeading, Theme.Accent, bold: true);
        return new ProfileDetails(info, userName, joinDate, lastDate, inputs, played, won);
    }

    /// <summary>Puts a freshly built dialog panel into its closed state.</summary>
    public static void Close(GameObject panel)
    {
        panel.Scale = Vector3.Zero;
        panel.SetActive(false);
    }
}

/// <summary>The widgets of a profile details page, for the stack's profile dialog to hold.</summary>
internal sealed record ProfileDetails(GameObject Page, Label UserName2, Label JoinDate, Label LastDate, InputField[] Inputs, Label Played, Label Won);
