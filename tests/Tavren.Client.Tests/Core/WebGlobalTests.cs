/*
 * Exercises the static session state in TavrenWeb.Global, reached through the WebGlobal alias
 * because the plain name Global means a different class here. The tests set static members
 * directly and read the result back, relying on a new TestWorld for first values.
 * Application.Version is saved and restored by this class itself. The key-value tests point
 * infoPath at a file in the world's own folder, then compare what GetToken and SetToken do with
 * the file's real content.
 */
using Tavren.Engine;
using WebGlobal = TavrenWeb.Global;

namespace Tavren.Client.Tests.Core;

/// <summary>The web session state: first values, the approved-version switch, card pictures, the list clearer and the XML key-value file.</summary>
public class WebGlobalTests : IDisposable
{
    private readonly TestWorld m_world = new();
    /// <summary>
    /// Read when the test object is built, before any test body can change the version, so that
    /// Dispose can put it back.
    /// </summary>
    private readonly string m_version = Application.Version;

    public void Dispose()
    {
        Application.Version = m_version;
        m_world.Dispose();
    }

    [Fact]
    public void Before_any_session_the_user_is_empty_and_the_mode_is_big2()
    {
        Assert.Null(WebGlobal.user.username);
        Assert.Equal(0, WebGlobal.user.balance);
        Assert.Equal("big2", WebGlobal.current_mode);
        // Setting the mode writes through to the user record, which is why replacing the user
        // below brings "big2" back.
        WebGlobal.current_mode = "mus";
        Assert.Equal("mus", WebGlobal.user.current_mode);
        WebGlobal.user = new TavrenWeb.Model.User();
        Assert.Equal("big2", WebGlobal.current_mode); // the mode lives in the user record
    }

    /// <summary>
    /// The list is searched for the version as plain text, not split at the commas. "1.0.1" is
    /// therefore found inside "1.0.10", and "1.1" at the end of "2.1.1".
    /// </summary>
    [Theory]
    [InlineData("0.0", "1.0.0", false)]
    [InlineData("0.0", "0.0", true)]
    [InlineData("", "", false)]         // empty list: no substring test at all
    [InlineData("1.0.10", "1.0.1", true)]
    [InlineData("2.1.0,2.1.1", "2.1.1", true)]
    [InlineData("2.1.0,2.1.1", "1.1", true)]
    [InlineData("2.1.0,2.1.1", "2.2.0", false)]
    public void Approved_is_a_substring_test_of_the_build_version(string list, string version, bool expected)
    {
        Application.Version = version;
        WebGlobal.approved_google = list;
        Assert.Equal(expected, WebGlobal.approved);
    }

    [Fact]
    public void Approved_follows_a_new_list_at_once()
    {
        Application.Version = "3.0.1";
        // The list is still at its first value, "0.0", which does not contain "3.0.1". Only the
        // list changes before the second check, so a remembered answer would fail it.
        Assert.False(WebGlobal.approved);
        WebGlobal.approved_google = "3.0.0,3.0.1";
        Assert.True(WebGlobal.approved);
    }

    /// <summary>
    /// A code is rank index x 4 + suit, with ranks running from 3 up to 2. Code 31 is 7 x 4 + 3,
    /// the eighth rank (10) in spades; 37 is 9 x 4 + 1, the queen of clubs; 51 is the last card,
    /// the two of spades.
    /// </summary>
    [Theory]
    [InlineData(0, "Sprites/Cards/3D")]
    [InlineData(3, "Sprites/Cards/3S")]
    [InlineData(4, "Sprites/Cards/4D")]
    [InlineData(31, "Sprites/Cards/10S")]
    [InlineData(37, "Sprites/Cards/QC")]
    [InlineData(48, "Sprites/Cards/2D")]
    [InlineData(51, "Sprites/Cards/2S")]
    public void A_card_code_names_its_picture_by_rank_and_suit(int code, string path)
    {
        Assert.Equal(path, WebGlobal.getSprite(code)?.Path);
    }

    /// <summary>
    /// The two values sit just outside the valid range 0 to 51, one on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(52)]
    public void A_code_that_is_no_card_has_no_picture(int code)
    {
        Assert.Null(WebGlobal.getSprite(code));
    }

    public static TheoryData<string> Clearers() => new() { "web", "legacy" };

    /// <summary>
    /// Runs the same test against the two implementations; any string other than "web" selects the
    /// plain Global class.
    /// </summary>
    private static void Clear(string which, GameObject? node)
    {
        if (which == "web") WebGlobal.removeAllChildren(node);
        else Global.removeAllChildren(node);
    }

    [Theory]
    [MemberData(nameof(Clearers))]
    public void Clearing_a_container_destroys_its_active_subtree_at_once_and_keeps_inactive_nodes(string which)
    {
        var list = new GameObject("List");
        var row1 = new GameObject("Row1", list);
        var cell = new GameObject("Cell", row1);
        var row2 = new GameObject("Row2", list);
        var template = new GameObject("Template", list);
        // Inner is never switched off itself and is inactive only through its parent, so it shows
        // that the whole inactive branch is kept.
        var templateChild = new GameObject("Inner", template);
        template.SetActive(false);

        Clear(which, list);

        // No step comes before these checks, so the nodes must be gone when the call returns; a
        // caller can refill the list in the same frame.
        Assert.True(row1.IsDestroyed);
        Assert.True(cell.IsDestroyed);
        Assert.True(row2.IsDestroyed);
        Assert.False(list.IsDestroyed);
        Assert.False(template.IsDestroyed);
        Assert.False(templateChild.IsDestroyed);
        Assert.Equal(new[] { template }, list.Children);
    }

    [Theory]
    [MemberData(nameof(Clearers))]
    public void Clearing_nothing_or_an_empty_container_does_nothing(string which)
    {
        var empty = new GameObject("Empty");
        Clear(which, null);
        Clear(which, empty);
        Assert.False(empty.IsDestroyed);
    }

    /// <summary>
    /// "lang" appears twice on purpose: reading must give the first entry, and writing must change
    /// both.
    /// </summary>
    private const string InfoXml =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
        "<appInfo>\n" +
        "  <item key=\"lang\" value=\"mn\" />\n" +
        "  <item key=\"sound\" value=\"on\" />\n" +
        "  <item key=\"lang\" value=\"second\" />\n" +
        "</appInfo>";

    /// <summary>
    /// Also points WebGlobal.infoPath at the new file, so GetToken and SetToken work on it from
    /// here on.
    /// </summary>
    private string WriteInfo(string content = InfoXml)
    {
        var path = Path.Combine(m_world.Folder, "info.xml");
        File.WriteAllText(path, content);
        WebGlobal.infoPath = path;
        return path;
    }

    /// <summary>
    /// Reads the file with its own XML code and keeps document order and duplicates, so it shows
    /// entries that GetToken would hide.
    /// </summary>
    private static string[] Entries(string path) =>
        System.Xml.Linq.XDocument.Load(path).Root!.Elements("item")
            .Select(e => e.Attribute("key")!.Value + "=" + e.Attribute("value")!.Value).ToArray();

    [Fact]
    public void GetToken_returns_the_first_entry_of_the_key_or_null()
    {
        WriteInfo();
        Assert.Equal("mn", WebGlobal.GetToken("lang"));
        Assert.Equal("on", WebGlobal.GetToken("sound"));
        Assert.Null(WebGlobal.GetToken("missing"));
        Assert.Null(WebGlobal.GetToken("LANG")); // keys compare exactly
    }

    [Fact]
    public void SetToken_rewrites_every_entry_of_the_key_and_never_adds_one()
    {
        var path = WriteInfo();
        WebGlobal.SetToken("lang", "en");
        Assert.Equal(new[] { "lang=en", "sound=on", "lang=en" }, Entries(path));

        // An unknown key is dropped silently, so a key must already be in the file before a value
        // can be stored under it.
        WebGlobal.SetToken("volume", "7");
        Assert.Equal(new[] { "lang=en", "sound=on", "lang=en" }, Entries(path));
        Assert.Null(WebGlobal.GetToken("volume"));
    }

    [Theory]
    [InlineData(null)]                       // no file at all
    [InlineData("<appInfo><item key=")]      // not XML
    public void A_missing_or_broken_file_reads_as_no_value_and_takes_no_write(string? content)
    {
        var path = Path.Combine(m_world.Folder, "info.xml");
        if (content != null) File.WriteAllText(path, content);
        WebGlobal.infoPath = path;

        Assert.Null(WebGlobal.GetToken("lang"));
        WebGlobal.SetToken("lang", "en");
        // The write must leave things as they were: no file is created where none existed, and
        // broken text stays as it is, character for character.
        if (content == null) Assert.False(File.Exists(path));
        else Assert.Equal(content, File.ReadAllText(path));
    }
}
