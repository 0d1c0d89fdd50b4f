using System.Xml;
using Tavren.Core;
using Tavren.Engine;
using TavrenWeb.Model;

namespace TavrenWeb;

/// <summary>
/// The web stack's session state: the signed-in user, the approved-version lists behind the
/// feature switch, the chosen game mode and the card-code tables. Everything here lives for the
/// whole process and is read and written on the main thread.
/// </summary>
public static class Global
{
    public static string POKER13_GAME = "big2";
    public static string HOLDEM_GAME = "holdem";
    public static string MUUSHIG_GAME = "muushig";
    public static string SELECTED_GAME = "big2";

    /// <summary>The signed-in user; replaced whole by a successful session reply.</summary>
    public static User user = new();

    public static string approved_google = "0.0";
    public static string approved_apple = "0.0";
    public static string approved_windows = "0.0";

    /// <summary>The key-value file of <see cref="GetToken"/> and <see cref="SetToken"/>.</summary>
    public static string infoPath = "info.xml";

    /// <summary>Suit letter by suit index (code % 4).</summary>
    public static string[] cardType = [.. WebCards.Suits];

    /// <summary>Rank label by rank index (code / 4), lowest first.</summary>
    public static string[] cards = [.. WebCards.Ranks];

    /// <summary>
    /// True when this build's version appears in the approved list. A plain substring test,
    /// evaluated at every read so a new list takes effect at once.
    /// </summary>
    public static bool approved =>
        !string.IsNullOrEmpty(approved_google) && approved_google.Contains(Application.Version, StringComparison.Ordinal);

    /// <summary>The chosen game mode, "big2" or "mus"; kept in the user record.</summary>
    public static string? current_mode
    {
        get => user.current_mode;
        set => user.current_mode = value;
    }

    /// <summary>The picture of a card code: "Sprites/Cards/" + rank label + suit letter.</summary>
    public static Sprite? getSprite(int cardNum)
    {
        if (cardNum < 0 || WebCards.Rank(cardNum) >= cards.Length) return null; // not a card: no picture
        return Resources.LoadSprite("Sprites/Cards/" + cards[WebCards.Rank(cardNum)] + cardType[WebCards.Suit(cardNum)]);
    }

    /// <summary>Destroys at once every active node below <paramref name="tr"/>; inactive ones stay.</summary>
    public static void removeAllChildren(GameObject? tr) => SceneTree.DestroyActiveDescendants(tr);

    /// <summary>
    /// The value stored under <paramref name="key"/> in the file at <see cref="infoPath"/>, or null
    /// when the file holds no such entry or cannot be read.
    /// </summary>
    public static string? GetToken(string key)
    {
        var doc = LoadInfo();
        if (doc == null) return null;
        foreach (var item in Items(doc))
        {
            if (item.GetAttribute("key") == key)
                return item.GetAttributeNode("value")?.Value;
        }
        return null;
    }

    /// <summary>
    /// Sets the value of every entry stored under <paramref name="key"/> and writes the file back.
    /// Only keys already in the file are stored; a missing or unreadable file is left alone.
    /// </summary>
    public static void SetToken(string key, string value)
    {
        var doc = LoadInfo();
        if (doc == null) return;
        foreach (var item in Items(doc))
        {
            if (item.GetAttribute("key") == key) item.SetAttribute("value", value);
        }
        try
        {
            doc.Save(infoPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            Debug.LogError("info file could not be written: " + e.Message);
        }
    }

    static Global() => StaticState.OnReset(Reset);

    // every field back to its initial value
    private static void Reset()
    {
        POKER13_GAME = "big2";
        HOLDEM_GAME = "holdem";
        MUUSHIG_GAME = "muushig";
        SELECTED_GAME = "big2";
        user = new User();
        approved_google = approved_apple = approved_windows = "0.0";
        infoPath = "info.xml";
        cardType = [.. WebCards.Suits];
        cards = [.. WebCards.Ranks];
    }

    private static IEnumerable<XmlElement> Items(XmlDocument doc)
    {
        var nodes = doc.SelectNodes("/appInfo/item");
        if (nodes == null) yield break;
        foreach (XmlNode node in nodes)
        {
            if (node is XmlElement element) yield return element;
        }
    }

    private static XmlDocument? LoadInfo()
    {
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(infoPath, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
            doc.Load(reader);
            return doc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            Debug.LogError("info file could not be read: " + e.Message);
            return null;
        }
    }
}
