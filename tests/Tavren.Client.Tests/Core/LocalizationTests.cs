/*
 * Checks how a Localization component rewrites the texts of labels and placeholders while the
 * scene runs, and then checks the table that ships with the client. Tests usually create labels
 * first and then call StartLocalization, which hands over a JSON table and runs one frame, so
 * assertions can follow directly. Translation goes on in later frames, which is why a text changed
 * afterwards needs another Step. The chosen language is static state of Localization, and tests
 * that do not set it expect Mongolian. The last tests read assets/Mn.json from the output
 * directory instead of a small inline table.
 */
using System.Globalization;
using System.Text.Json;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Client.Tests.Core;

/// <summary>Run-time translation of scene labels, and the translation table shipped with the client.</summary>
public class LocalizationTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The table is set before the first frame, because an unset table makes the component load the
    /// shipped asset. Labels that are active at this point are already translated on return.
    /// </summary>
    private Localization StartLocalization(string table)
    {
        var loc = new GameObject("Localization").AddComponent<Localization>();
        loc.Mn = table;
        m_world.Host.Step();
        return loc;
    }

    private static Label MakeLabel(string text, GameObject? parent = null)
    {
        var label = new GameObject("Label", parent).AddComponent<Label>();
        label.Text = text;
        return label;
    }

    [Fact]
    public void Labels_matching_a_key_in_any_case_are_translated_in_their_first_active_frame()
    {
        // All three spellings meet the single key "Login", so the lookup ignores case while the
        // result is always the table's own text.
        var labels = new[] { MakeLabel("Login"), MakeLabel("LOGIN"), MakeLabel("login") };
        StartLocalization("{\"Login\": \"Нэвтрэх\"}");
        Assert.All(labels, l => Assert.Equal("Нэвтрэх", l.Text));
    }

    [Fact]
    public void An_input_fields_placeholder_is_translated_and_its_typed_text_never()
    {
        var field = new GameObject("Input").AddComponent<InputField>();
        field.Placeholder = "Password";
        // The typed text would match the key "Password" if case is ignored, so its staying
        // unchanged shows that it is skipped and not merely unknown.
        field.Text = "password";
        StartLocalization("{\"Password\": \"Нууц үг\"}");
        Assert.Equal("Нууц үг", field.Placeholder);
        Assert.Equal("password", field.Text);

        // a placeholder set back to the English key by code is translated again
        field.Placeholder = "Password";
        m_world.Host.Step();
        Assert.Equal("Нууц үг", field.Placeholder);
        Assert.Equal("password", field.Text);
    }

    [Fact]
    public void In_English_the_scene_texts_stay_as_written_and_the_tables_keys_are_their_own_translation()
    {
        // Set before the component starts, so the scene's texts never go through Mongolian.
        Localization.SetLanguage(Localization.ENGLISH);
        var label = MakeLabel("Login");
        var field = new GameObject("Input").AddComponent<InputField>();
        field.Placeholder = "Password";
        StartLocalization("{\"Login\": \"Нэвтрэх\", \"Password\": \"Нууц үг\"}");
        m_world.Host.Steps(3);
        Assert.Equal("Login", label.Text);
        Assert.Equal("Password", field.Placeholder);
        // In English a known key translates to itself, while an unknown one still gives null. A
        // caller can therefore tell in either language whether a text is in the table.
        Assert.Equal("Login", Localization.Translate("Login"));
        Assert.Equal("Login", Localization.Text("Login"));
        Assert.Null(Localization.Translate("no such key"));
    }

    [Fact]
    public void Switching_the_language_while_running_puts_labels_back_and_translates_them_again()
    {
        var label = MakeLabel("Login");
        var changed = MakeLabel("Register");
        var field = new GameObject("Input").AddComponent<InputField>();
        field.Placeholder = "Password";
        StartLocalization("{\"Login\": \"Нэвтрэх\", \"Register\": \"Бүртгүүлэх\", \"Password\": \"Нууц үг\"}");
        Assert.Equal(("Нэвтрэх", "Бүртгүүлэх", "Нууц үг"), (label.Text, changed.Text, field.Placeholder));
        // Overwritten by code after it was translated, so going back to English must not restore
        // "Register" here.
        changed.Text = "3 players";
        var heard = 0;
        Localization.LanguageChanged += () => heard++;

        // The argument is accepted in capitals, and Language then equals the ENGLISH constant.
        Localization.SetLanguage("EN");
        Assert.Equal(Localization.ENGLISH, Localization.Language);
        // Checked before any frame runs: SetLanguage itself puts back the English texts. Only
        // labels still showing their translation are restored, so "3 players" stays.
        Assert.Equal(("Login", "3 players", "Password"), (label.Text, changed.Text, field.Placeholder));
        m_world.Host.Step();
        Assert.Equal("Login", label.Text);

        Localization.SetLanguage(Localization.MONGOLIAN);
        // Translating again is checked only after a frame, unlike the restoring above.
        m_world.Host.Step();
        Assert.Equal(("Нэвтрэх", "Нууц үг"), (label.Text, field.Placeholder));
        // One notification for each of the two switches. The unsupported "fr" comes after this
        // count and throws.
        Assert.Equal(2, heard);
        Assert.Throws<ArgumentException>(() => Localization.SetLanguage("fr"));
    }

    [Fact]
    public void A_label_whose_text_is_no_key_is_looked_at_again_each_frame()
    {
        var counter = MakeLabel(string.Format(CultureInfo.InvariantCulture, "Playing: {0}", 3));
        StartLocalization("{\"Waiting\": \"Хүлээж байна\"}");
        // The first text has been looked at in two frames without a match by now. That must not
        // exclude the label for good, since it gets a key as its text next.
        m_world.Host.Step();
        Assert.Equal("Playing: 3", counter.Text);

        counter.Text = "Waiting";
        m_world.Host.Step();
        Assert.Equal("Хүлээж байна", counter.Text);
    }

    [Fact]
    public void A_translated_label_that_code_sets_to_a_key_again_is_translated_again()
    {
        var label = MakeLabel("Pass");
        StartLocalization("{\"Pass\": \"Пас\", \"Waiting\": \"Хүлээж байна\"}");
        Assert.Equal("Пас", label.Text);
        // a screen coming back writes its English text again (the lobby footer after a table)
        label.Text = "Pass";
        m_world.Host.Step();
        Assert.Equal("Пас", label.Text);
        label.Text = "Waiting";
        m_world.Host.Step();
        Assert.Equal("Хүлээж байна", label.Text);
        // a text that is no key is left as code wrote it
        label.Text = "Bat";
        m_world.Host.Steps(2);
        Assert.Equal("Bat", label.Text);
    }

    /// <summary>
    /// A numbered part captures whatever stands in its place and puts it where the translation has
    /// the same number. "Round 2 of 5" captures 2 as {0} and 5 as {1}, and "{1}-ийн {0}-р тойрог"
    /// turns that into "5-ийн 2-р тойрог". The fixed words match in any case. A null expectation
    /// means no translation, so the label must keep its text.
    /// </summary>
    [Theory]
    [InlineData("Playing: 3", "Тоглож байна: 3")]
    [InlineData("PLAYING: 12", "Тоглож байна: 12")]
    [InlineData("Bid: 500   Round: 2", "Бооцоо: 500   Тойрог: 2")]
    [InlineData("Round 2 of 5", "5-ийн 2-р тойрог")]       // the parts may change places
    [InlineData("Your turn: Pass", "Таны ээлж: Пас")]        // a part that is a key is translated too
    [InlineData("Playing:", null)]                           // a pattern needs its part
    [InlineData("Now Playing: 3", null)]                     // and matches the whole text
    public void A_key_with_numbered_parts_translates_a_text_of_that_shape_keeping_the_parts(string text, string? expected)
    {
        // The label and the direct call to Translate are given the same text, so both ways into
        // the pattern matching must agree.
        var label = MakeLabel(text);
        StartLocalization("{\"Playing: {0}\": \"Тоглож байна: {0}\", \"Bid: {0}   Round: {1}\": \"Бооцоо: {0}   Тойрог: {1}\", " +
            "\"Round {0} of {1}\": \"{1}-ийн {0}-р тойрог\", \"Your turn: {0}\": \"Таны ээлж: {0}\", \"Pass\": \"Пас\"}");
        Assert.Equal(expected, Localization.Translate(text));
        Assert.Equal(expected ?? text, label.Text);
    }

    [Fact]
    public void An_inactive_label_is_translated_once_it_becomes_active()
    {
        var panel = new GameObject("Panel");
        var label = MakeLabel("Close", panel);
        panel.SetActive(false);
        StartLocalization("{\"Close\": \"Хаах\"}");
        // The frame run by StartLocalization passed over this label because its parent is
        // inactive; it is picked up in the first frame after activation.
        Assert.Equal("Close", label.Text);
        panel.SetActive(true);
        m_world.Host.Step();
        Assert.Equal("Хаах", label.Text);
    }

    [Fact]
    public void The_message_boxes_labels_are_never_translated()
    {
        // The label is not marked in any way: it is exempt because a MessageBox sits on its
        // parent. This must hold for both frameworks' boxes.
        var webBox = new GameObject("WebBox");
        var webText = MakeLabel("Error", webBox);
        webBox.AddComponent<TavrenWeb.View.MessageBox>();
        var tcpBox = new GameObject("TcpBox");
        var tcpText = MakeLabel("Error", tcpBox);
        tcpBox.AddComponent<Tavren.View.MessageBox>();
        // The control: the same text outside a box is translated, so the two unchanged labels are
        // not due to a table that failed to load.
        var plain = MakeLabel("Error");

        StartLocalization("{\"Error\": \"Алдаа\"}");
        m_world.Host.Step();
        Assert.Equal("Error", webText.Text);
        Assert.Equal("Error", tcpText.Text);
        Assert.Equal("Алдаа", plain.Text);
    }

    [Theory]
    [InlineData("[\"Login\", \"Нэвтрэх\"]")]   // an array, not an object
    [InlineData("\"Login\"")]
    [InlineData("{\"Login\": ")]               // not JSON at all
    public void A_table_that_is_not_an_object_translates_nothing(string table)
    {
        var label = MakeLabel("Login");
        StartLocalization(table);
        Assert.Equal("Login", label.Text);
        Assert.Null(Localization.Translate("Login"));
        // A table that cannot be used is not an exception for the caller; an error in the
        // "Localization" category is expected in the log instead.
        m_world.Log.ExpectError(e => e.Category == "Localization");
    }

    [Fact]
    public void Translate_ignores_case_later_members_win_and_missing_texts_give_null()
    {
        // The first two members differ only in case and so share one entry, where the later value
        // stays. Count holds a number, which comes back as the text "3".
        StartLocalization("{\"Round finished\": \"first\", \"ROUND FINISHED\": \"Тойрог дууслаа\", \"Count\": 3}");
        Assert.Equal("Тойрог дууслаа", Localization.Translate("Round finished"));
        Assert.Equal("Тойрог дууслаа", Localization.Translate("round FINISHED"));
        Assert.Equal("3", Localization.Translate("count")); // values are taken as text
        // The start of a key is not a match; the whole text has to be equal.
        Assert.Null(Localization.Translate("Round"));
        Assert.Null(Localization.Translate(null));
    }

    [Fact]
    public void Without_a_table_in_the_scene_data_the_shipped_asset_is_loaded()
    {
        var label = MakeLabel("Yes");
        // Mn is left unset on purpose, which is what makes the component fall back to the asset.
        new GameObject("Localization").AddComponent<Localization>();
        m_world.Host.Step();
        Assert.Equal("Тийм", label.Text);
    }

    /// <summary>
    /// The loop calls TranslateLabels directly, so only its own allocations are measured and not
    /// those of the host's frame.
    /// </summary>
    [Fact]
    public void A_frame_over_labels_already_looked_at_allocates_nothing()
    {
        var loc = StartLocalization("{\"Login\": \"Нэвтрэх\"}");
        // Half of the labels hold a translated key and half a text that is no key, as do the
        // fields below. Both outcomes have to be free of allocation once seen.
        for (var i = 0; i < 50; i++) MakeLabel(i % 2 == 0 ? "Login" : "Playing: " + i);
        for (var i = 0; i < 10; i++) new GameObject("Input").AddComponent<InputField>().Placeholder = i % 2 == 0 ? "Login" : "Code " + i;
        m_world.Host.Step();
        // One more pass before measuring keeps first-time work, such as remembering each text, out
        // of the count.
        loc.TranslateLabels();

        var before = GC.GetAllocatedBytesForCurrentThread();
        // A hundred passes make even one small allocation per pass visible, and the counter covers
        // this thread only.
        for (var i = 0; i < 100; i++) loc.TranslateLabels();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---- the shipped table ---------------------------------------------------------------------

    private static Dictionary<string, JsonElement> ShippedTable() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Mn.json")))!;

    [Fact]
    public void The_shipped_table_maps_distinct_english_texts_to_cyrillic_texts()
    {
        var table = ShippedTable();
        Assert.NotEmpty(table);
        // Lookup ignores case, so two keys differing only in case would share an entry and one
        // translation would be lost. Lowering the keys must therefore not reduce their number.
        Assert.Equal(table.Count, table.Keys.Select(k => k.ToLowerInvariant()).Distinct().Count());
        foreach (var (english, value) in table)
        {
            Assert.Equal(JsonValueKind.String, value.ValueKind);
            var mn = value.GetString()!;
            Assert.False(string.IsNullOrWhiteSpace(mn), english);
            // a translation is Cyrillic; only an acronym such as "VIP" stays as it is
            var cyrillic = mn.Any(c => c is >= '\u0400' and <= '\u04FF');
            // The text must equal its key and consist of capitals and digits alone. A space
            // already rules it out, so an untranslated phrase in capitals does not pass.
            var acronym = mn == english && english.All(c => char.IsUpper(c) || char.IsDigit(c));
            Assert.True(cyrillic || acronym, english);
        }
    }

    /// <summary>
    /// The rows go through Translate, not a plain key lookup, so a text with a number in it may be
    /// covered by a key with numbered parts. The exact wording is not checked, only that some
    /// translation comes back.
    /// </summary>
    [Theory]
    [InlineData("Round finished")]
    [InlineData("Please fill all fields!")]
    [InlineData("Confirm Password")]
    [InlineData("Username should not be empty.")]
    [InlineData("Connection failed to server")]
    [InlineData("Disconnected from Server")]
    [InlineData("Game will start automatically after 4 players join.")]
    [InlineData("You can't exit while playing tournament game.")]
    [InlineData("New round starts")]
    [InlineData("You can replace cards")]
    [InlineData("You can get trump card")]
    [InlineData("YOU WON")]
    [InlineData("YOU LOST")]
    [InlineData("Currently all rooms are full please try again later.")]
    [InlineData("13 poker")]
    [InlineData("Muushig")]
    [InlineData("Playing: 3")]        // the room cards' counters
    [InlineData("Waiting: 0")]
    [InlineData("WIN")]               // the history's result words and transaction types
    [InlineData("LOSE")]
    [InlineData("Outcome")]
    [InlineData("YOU BOUGHT A TICKET")]
    [InlineData("Bid: 1000   Round: 2")]
    [InlineData("Version 1.0.0")]
    [InlineData("insufficient balance")]
    [InlineData("deposit requested")]
    [InlineData("Request successfully send")]
    [InlineData("You entered in Game Table")]
    public void The_shipped_table_covers_the_texts_the_tables_and_screens_show(string english)
    {
        StartLocalization(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Mn.json")));
        Assert.False(string.IsNullOrEmpty(Localization.Translate(english)));
    }
}
