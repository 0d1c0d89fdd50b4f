using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.View;

namespace Tavren.Scenes;

/// <summary>
/// The Poker13 channel list of the older lobby, in the look of the web room list: one card per
/// stake with its level badge, the stake and the level's description, scrolled sideways. The
/// older lobby opens it when the gateway confirms the Poker13 selection.
/// </summary>
public static class Poker13ChannelScreen
{
    public static readonly Vector2 CardSize = new(210, 380);
    public const float CardGap = 14f;
    private static readonly Vector2 s_listAt = new(0, 80);
    private static readonly Vector2 s_listSize = new(1220, 420);

    /// <summary>
    /// Centre of the <paramref name="i"/>-th of <paramref name="count"/> channel cards' PLAY plate on
    /// the canvas (top-left origin): a row narrower than the list sits in its middle.
    /// </summary>
    public static Vector2 PlayCenter(int i, int count) =>
        Theme.Screen / 2 + s_listAt + new Vector2((i - (count - 1) / 2f) * (CardSize.X + CardGap), 150);

    /// <summary>Builds the hidden list under <paramref name="lobbyRoot"/>; Back closes it and opens <paramref name="home"/>.</summary>
    public static ChannelListDialog Build(GameObject lobbyRoot, Dialog? home)
    {
        // the Poker13 connection's events reach the list through its hub, which lives on across scenes
        if (Tavren.Event.PokerEventManager.Instance == null) new GameObject("PokerEventManager").AddComponent<Tavren.Event.PokerEventManager>();
        var panel = Theme.Node("Panel_Channels", lobbyRoot, new Vector2(0, 40), new Vector2(1280, 600));
        var back = Theme.Button(panel, "Btn Back", "Back", new Vector2(-560, -250), new Vector2(120, 48), Theme.Secondary, Theme.FontSmall + 2);
        Theme.Text(panel, "Text Game", "13 POKER", new Vector2(0, -250), new Vector2(600, 56), Theme.FontTitle, Theme.Accent, bold: true);
        Theme.Text(panel, "Text About", "Pick a stake: four players, thirteen cards each", new Vector2(0, -200), new Vector2(1000, 30), Theme.FontSmall, Theme.TextMuted);

        var list = Theme.List(panel, "Scroll Channels", s_listAt - new Vector2(0, 40), s_listSize, CardGap, ScrollDirection.Horizontal);
        // a few channels sit in the middle of the row, as the room cards of the web lobby do
        list.CentreShortContent = true;
        var grid = list.Content;
        Theme.Text(panel, "Text Hint", "Tap a channel to play", new Vector2(0, 275), new Vector2(600, 30), Theme.FontSmall, Theme.TextMuted);

        var dialog = panel.AddComponent<ChannelListDialog>();
        dialog.tweenAnim = Theme.PopTween(panel);
        dialog.channelGrid = grid;
        dialog.channelPrefab = ChannelCard;
        back.OnClick.AddListener(() =>
        {
            dialog.Close();
            home?.Open();
        });
        panel.Scale = Vector3.Zero;
        panel.SetActive(false);
        return dialog;
    }

    /// <summary>One channel card; its labels are filled by the entry once it has its channel.</summary>
    public static PokerChannelItem ChannelCard(GameObject grid)
    {
        var button = Theme.Button(grid, "ChannelItem", "", Vector2.Zero, CardSize, Theme.Row);
        var go = button.GameObject;
        var band = Theme.Box("Band", go, new Vector2(0, -120), new Vector2(CardSize.X, 140), Theme.PanelHeader, Theme.Corner);
        var badge = Theme.Box("Img Level", band.GameObject, new Vector2(0, -14), new Vector2(96, 96), Color.White, 48);
        var chip = Theme.Box("Chip", go, new Vector2(0, -20), new Vector2(150, 36), Theme.InputBack, 18);
        var item = go.AddComponent<PokerChannelItem>();
        item.imgLevel = badge;
        item.txtPrice = Theme.Text(chip.GameObject, "Text Price", "", Vector2.Zero, new Vector2(150, 36), Theme.FontBody, Theme.Accent, bold: true);
        item.txtDesc = Theme.Text(go, "Text Desc", "", new Vector2(0, 60), new Vector2(190, 90), Theme.FontSmall - 2, Theme.TextLight);
        item.txtDesc.Wrap = true;
        var play = Theme.Box("Play", go, new Vector2(0, 150), new Vector2(160, 46), Theme.Accent, 23);
        Theme.Text(play.GameObject, "Text", "PLAY", Vector2.Zero, new Vector2(160, 46), Theme.FontBody, Theme.TextDark, bold: true);
        RequestHold.Bind(button, item.onClickChannel);
        return item;
    }
}
