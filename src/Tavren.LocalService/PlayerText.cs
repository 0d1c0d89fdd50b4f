/*
 * Turns English messages into Mongolian by looking them up in a single table. When the class is
 * first used, that table is divided into texts matched whole and patterns compiled to regular
 * expressions. Say is the usual way in: it returns English unchanged and otherwise asks
 * MongolianOf, which tries the whole texts, then the patterns, and hands each captured part back
 * to Say. A text that matches neither comes back as it was given, so a changed message without a
 * changed key shows up in English rather than failing. After initialization the class only reads
 * its data.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavren.LocalService;

/// <summary>
/// The texts the service shows players, in the player's language. Every text is written in
/// English where it is decided; <see cref="Say"/> words it in the language the client asked for
/// (an <c>Accept-Language</c> of "mn" or "en"; anything else, or none, is Mongolian). A key
/// holding "{0}", "{1}" … is a pattern: "Your withdrawal of {0} is pending." words
/// "Your withdrawal of 500 is pending." with the 500 kept, a part that is itself a key in turn.
/// </summary>
public static class PlayerText
{
    /// <summary>
    /// Say does not test for this value: any language other than English, null included, is worded
    /// in Mongolian.
    /// </summary>
    public const string Mongolian = "mn";
    /// <summary>
    /// Say compares with this exact lower-case value, so a caller should pass what LanguageOf
    /// returns rather than a raw header such as "EN" or "en-GB".
    /// </summary>
    public const string English = "en";

    /// <summary>
    /// The language an <c>Accept-Language</c> header names: <see cref="English"/> when its first
    /// language is English ("en", "en-GB", "en;q=0.8"), otherwise <see cref="Mongolian"/>.
    /// </summary>
    public static string LanguageOf(string? acceptLanguage)
    {
        // A missing or blank header has no language to read, so it gets the default.
        if (string.IsNullOrWhiteSpace(acceptLanguage)) return Mongolian;
        // Order in the header decides, not the q weights: "mn;q=0.1, en;q=0.9" gives "mn". Split
        // returns at least one element, so index 0 exists even for a header like ",".
        var first = acceptLanguage.Split(',')[0].Split(';')[0].Trim();
        // Drops the region: "en-GB;q=0.8, mn" was cut to "en-GB" above and becomes "en" here.
        var primary = first.Split('-')[0];
        // Case is ignored in the header, but the constant is returned instead of the client's
        // spelling, because Say's own comparison is case-sensitive. The whole primary tag must
        // match, so "eng" counts as Mongolian.
        return string.Equals(primary, English, StringComparison.OrdinalIgnoreCase) ? English : Mongolian;
    }

    /// <summary>
    /// <paramref name="english"/> in <paramref name="language"/>. A text the table does not
    /// know is kept as written (a deployment's own texts reach the player as they were set).
    /// </summary>
    public static string Say(string? language, string? english)
    {
        // Null becomes an empty string, so callers get a non-null result, and MongolianOf is not
        // asked to look up a null key, which the dictionary would reject with an exception.
        if (string.IsNullOrEmpty(english)) return english ?? "";
        if (language == English) return english;
        // The fallback also serves the parts captured by a pattern: "500" or a player's own text
        // is no key, so it passes through unchanged.
        return MongolianOf(english) ?? english;
    }

    /// <summary>The Mongolian of a text the table knows, exactly or by a pattern; null when it knows none.</summary>
    public static string? MongolianOf(string english)
    {
        // Whole texts must come before patterns. "You must beat the best trump on the table when
        // you can." also fits the pattern with {0} in place of "trump"; taken that way, "trump"
        // would stay English, since it is not a key by itself.
        if (s_exact.TryGetValue(english, out var mn)) return mn;
        // The first pattern that fits wins, so two keys able to match the same text would make the
        // result depend on their order.
        foreach (var (pattern, value) in s_patterns)
        {
            var m = pattern.Match(english);
            if (!m.Success) continue;
            // Group 0 is the whole match, so the parts start at group 1 and the array is one
            // shorter than the group count.
            var parts = new object[m.Groups.Count - 1];
            // Each part is worded by itself: in "The user name is too long (at most 20
            // characters)." the part "user name" is a key and is translated, while "20" is kept.
            // The recursion ends because every pattern has literal text around its parts, making a
            // part shorter than the text it came from.
            for (var i = 1; i < m.Groups.Count; i++) parts[i - 1] = Say(Mongolian, m.Groups[i].Value);
            // The translation refers to parts by number, so it may place them in another order
            // than the English. It must not use a number the key lacks, or Format throws. Braces
            // inside a captured part are harmless to the format, as parts are arguments and are
            // not parsed.
            return string.Format(CultureInfo.InvariantCulture, value, parts);
        }
        // Null tells the caller that the text is unknown; Say then keeps the English.
        return null;
    }

    /// <summary>Every English text of the table, the patterns included.</summary>
    public static IEnumerable<string> Keys => s_table.Keys;

    /// <summary>
    /// Must stay declared above s_exact and s_patterns: static fields are initialized in textual
    /// order, and both read it. Keys match character for character, punctuation and case included,
    /// so a reworded message needs its key reworded too. With this indexer syntax a repeated key
    /// silently replaces the earlier value. Short entries such as "user name" or "heart" exist to
    /// translate parts captured by patterns: "You must follow suit: play a heart." gets its suit
    /// from "heart".
    /// </summary>
    private static readonly Dictionary<string, string> s_table = new(StringComparer.Ordinal)
    {
        // ---- the gateway
        ["Unknown operation."] = "Ийм үйлдэл алга.",
        ["Please sign in again."] = "Дахин нэвтэрнэ үү.",
        ["The request is too large."] = "Хүсэлт хэт том байна.",
        ["The form could not be read."] = "Маягтыг уншиж чадсангүй.",
        ["A form is expected."] = "Маягт илгээнэ үү.",
        ["Files are not accepted."] = "Файл хүлээн авахгүй.",
        ["Bad request."] = "Буруу хүсэлт.",
        ["The service could not complete the request."] = "Үйлчилгээ хүсэлтийг гүйцээж чадсангүй.",
        ["Too many sign-in attempts. Please wait a minute and try again."] = "Нэвтрэх оролдлого хэт олон байна. Нэг минут хүлээгээд дахин оролдоно уу.",
        ["Too many new accounts from this address. Please try again later."] = "Энэ хаягаас хэт олон бүртгэл үүслээ. Дараа дахин оролдоно уу.",
        ["Please enter your user name and password."] = "Хэрэглэгчийн нэр, нууц үгээ оруулна уу.",
        ["Wrong user name or password."] = "Хэрэглэгчийн нэр эсвэл нууц үг буруу байна.",
        ["Please fill all fields."] = "Бүх талбарыг бөглөнө үү.",
        ["The password is too long."] = "Нууц үг хэт урт байна.",
        ["Please enter a valid e-mail address."] = "Зөв имэйл хаяг оруулна уу.",
        ["This user name is already taken."] = "Энэ хэрэглэгчийн нэр бүртгэлтэй байна.",
        ["This e-mail address is already registered."] = "Энэ имэйл хаяг бүртгэлтэй байна.",
        ["Your account is ready."] = "Таны бүртгэл үүслээ.",
        ["Please enter a whole positive amount."] = "Эерэг бүхэл дүн оруулна уу.",
        ["Deposits are not taken by this service; your balance is unchanged."] = "Энэ үйлчилгээ цэнэглэлт авдаггүй; таны үлдэгдэл өөрчлөгдсөнгүй.",
        ["Your withdrawal of {0} is pending."] = "Таны {0}-ийн татан авалт хүлээгдэж байна.",
        ["Practice chips added to your balance: {0}."] = "Таны үлдэгдэл дээр нэмэгдсэн дасгалын чип: {0}.",
        ["No practice chips could be added to your balance."] = "Таны үлдэгдэл дээр дасгалын чип нэмэх боломжгүй байна.",
        ["Your balance is too low for this withdrawal."] = "Энэ татан авалтад таны үлдэгдэл хүрэлцэхгүй байна.",
        ["No such game."] = "Ийм тоглоом алга.",
        ["Please choose a room."] = "Өрөө сонгоно уу.",
        ["Muushig tables are not open yet."] = "Муушигийн ширээ хараахан нээгдээгүй байна.",
        ["These tables are not open yet."] = "Эдгээр ширээ хараахан нээгдээгүй байна.",
        ["You are still playing in another room."] = "Та өөр өрөөнд тоглож байна.",
        ["This room is no longer open."] = "Энэ өрөө хаагдсан байна.",
        ["This room is full."] = "Энэ өрөө дүүрсэн байна.",
        ["This item is not sold here."] = "Энэ барааг энд зардаггүй.",
        ["You bought a tournament ticket: wave 1 is open."] = "Та тэмцээний тасалбар авлаа: 1-р шат нээлттэй.",
        ["You already hold a tournament ticket."] = "Танд тэмцээний тасалбар аль хэдийн байна.",
        ["Your balance is too low for a ticket."] = "Тасалбар авахад таны үлдэгдэл хүрэлцэхгүй байна.",
        ["No such hint."] = "Ийм зөвлөгөө алга.",
        ["This room type is not offered."] = "Ийм төрлийн өрөө алга.",
        ["You have no access to {0} rooms."] = "Танд {0} өрөөнд орох эрх алга.",
        ["This tournament wave is not open to you."] = "Энэ тэмцээний шат танд нээлттэй биш байна.",
        ["Your balance is too low for {0} rooms (bid {1})."] = "{0} өрөөнд таны үлдэгдэл хүрэлцэхгүй байна (бооцоо {1}).",
        ["The {0} is too long (at most {1} characters)."] = "{0} хэт урт байна (ихдээ {1} тэмдэгт).",
        ["The {0} holds characters that are not allowed."] = "{0} зөвшөөрөгдөөгүй тэмдэгт агуулж байна.",
        ["The user name holds invisible or direction characters, which are not allowed."] = "Хэрэглэгчийн нэр үл харагдах эсвэл чиглэлийн тэмдэгт агуулж байна; ийм тэмдэгт зөвшөөрөхгүй.",
        ["User names that start with \"Bot \" are kept for the table's bots."] = "\"Bot \"-оор эхэлсэн нэрийг ширээний роботуудад зориулсан.",
        ["user name"] = "Хэрэглэгчийн нэр",
        ["name"] = "Нэр",
        ["e-mail address"] = "Имэйл хаяг",
        ["phone number"] = "Утасны дугаар",
        ["bank account"] = "Дансны дугаар",

        // ---- joining a table
        ["Your game session is not valid. Please sign in again."] = "Таны тоглоомын холболт хүчингүй байна. Дахин нэвтэрнэ үү.",
        ["This room does not exist. Please choose a room in the lobby."] = "Ийм өрөө алга. Лоббигоос өрөө сонгоно уу.",
        ["You have no seat in this room. Please choose a room in the lobby."] = "Танд энэ өрөөнд суудал алга. Лоббигоос өрөө сонгоно уу.",
        ["This room is closed. Please choose a room again."] = "Энэ өрөө хаагдлаа. Дахин өрөө сонгоно уу.",
        ["Join a room first."] = "Эхлээд өрөөнд орно уу.",
        ["You are not seated in this room."] = "Та энэ өрөөнд суугаагүй байна.",
        ["You are not seated at this table."] = "Та энэ ширээнд суугаагүй байна.",
        ["You can only leave your own seat."] = "Та зөвхөн өөрийн суудлаас гарч болно.",
        ["No game is running: wait for the next deal."] = "Тоглоом явагдаагүй байна: дараагийн тараалтыг хүлээнэ үү.",

        // ---- playing: 13 poker and Poker13
        ["It is not your turn."] = "Таны ээлж биш байна.",
        ["Select the cards you want to play."] = "Тавих хөзрөө сонгоно уу.",
        ["That is not a card."] = "Энэ хөзөр биш байна.",
        ["You don't hold {0}."] = "Танд {0} байхгүй.",
        ["Each card can be played only once."] = "Хөзөр бүрийг зөвхөн нэг удаа тавина.",
        ["That is not a valid hand: play a single, a pair, a triple or a five-card hand."] = "Энэ зөв хослол биш: ганц, хос, гурвал эсвэл таван хөзрийн хослол тавина уу.",
        ["The first play of the table must include the 3 of diamonds."] = "Ширээний эхний тавилтад дөрвөлжингийн 3 орсон байх ёстой.",
        ["You must play {0} card, like the hand on the table."] = "Ширээн дээрхийн адил {0} хөзөр тавих ёстой.",
        ["You must play {0} cards, like the hand on the table."] = "Ширээн дээрхийн адил {0} хөзөр тавих ёстой.",
        ["Your hand does not beat the hand on the table."] = "Таны хөзөр ширээн дээрхийг дийлэхгүй байна.",
        ["You lead this round: play any hand."] = "Энэ тойргийг та эхэлнэ: дурын хослол тавина уу.",
        ["The game is over."] = "Тоглоом дууссан.",
        ["The game could not be settled; balances are unchanged."] = "Тоглоомын тооцоо хийж чадсангүй; үлдэгдэл өөрчлөгдсөнгүй.",

        // ---- playing: Muushig
        ["Wait for the next deal."] = "Дараагийн тараалтыг хүлээнэ үү.",
        ["You can only answer for your own seat."] = "Та зөвхөн өөрийн суудлын өмнөөс хариулна.",
        ["Answer whether you play this deal."] = "Энэ тараалтад тоглох эсэхээ хариулна уу.",
        ["Select the cards you want to replace."] = "Солих хөзрөө сонгоно уу.",
        ["Give one card for the trump card, or none."] = "Хөзрийн мастын төлөө нэг хөзөр өгөх эсвэл өгөхгүй.",
        ["Select the card you want to play."] = "Тавих хөзрөө сонгоно уу.",
        ["The ask round is over."] = "Асуух тойрог дууссан.",
        ["You are not dealt in."] = "Та энэ тараалтад ороогүй.",
        ["You have already answered."] = "Та аль хэдийн хариулсан.",
        ["At least two players must play this deal."] = "Энэ тараалтад дор хаяж хоёр тоглогч тоглох ёстой.",
        ["Cards cannot be replaced now."] = "Одоо хөзөр солих боломжгүй.",
        ["It is not your turn to replace cards."] = "Хөзөр солих таны ээлж биш байна.",
        ["You can replace at most five cards."] = "Ихдээ таван хөзөр сольж болно.",
        ["Only 1 card is left in the stock."] = "Багцад ганцхан хөзөр үлдсэн.",
        ["Only {0} cards are left in the stock."] = "Багцад ердөө {0} хөзөр үлдсэн.",
        ["The trump card cannot be taken now."] = "Одоо мастын хөзрийг авах боломжгүй.",
        ["Only the dealer may take the trump card."] = "Мастын хөзрийг зөвхөн тараагч авна.",
        ["Each card can be given only once."] = "Хөзөр бүрийг зөвхөн нэг удаа өгнө.",
        ["The deal is over."] = "Тараалт дууссан.",
        ["Cards cannot be played yet."] = "Хөзөр тавих болоогүй байна.",
        ["You must beat the best trump on the table when you can."] = "Боломжтой бол ширээн дээрх хамгийн өндөр мастыг дийлэх ёстой.",
        ["You must beat the best {0} on the table when you can."] = "Боломжтой бол ширээн дээрх хамгийн өндөр {0}-г дийлэх ёстой.",
        ["You must follow suit: play a {0}."] = "Өнгөө дагах ёстой: {0} тавина уу.",
        ["You have no {0}: you must play a trump."] = "Танд {0} алга: маст тавих ёстой.",
        ["The match could not be settled; balances are unchanged."] = "Тоглолтын тооцоо хийж чадсангүй; үлдэгдэл өөрчлөгдсөнгүй.",
        ["diamond"] = "дөрвөлжин",
        ["club"] = "цэцэг",
        ["heart"] = "гэр",
        ["spade"] = "гил",
    };

    /// <summary>
    /// An opening brace anywhere in a key makes it a pattern, so it is left out here and goes to
    /// s_patterns instead.
    /// </summary>
    private static readonly Dictionary<string, string> s_exact = s_table
        .Where(static kv => !kv.Key.Contains('{', StringComparison.Ordinal))
        .ToDictionary(static kv => kv.Key, static kv => kv.Value, StringComparer.Ordinal);

    /// <summary>
    /// The expressions are built once, at type initialization, and reused by each lookup.
    /// </summary>
    private static readonly (Regex Pattern, string Value)[] s_patterns = s_table
        .Where(static kv => kv.Key.Contains('{', StringComparison.Ordinal))
        .Select(static kv => (PatternOf(kv.Key), kv.Value))
        .ToArray();

    // "{0}" … become groups in their order; the keys use each part once, in order
    private static Regex PatternOf(string key)
    {
        // The anchor makes the pattern fit from the start of the text; its single character is
        // also what the length test in the loop counts on.
        var regex = new StringBuilder("^");
        // Splitting leaves the literal pieces: "Your balance is too low for {0} rooms (bid {1})."
        // gives three, with two groups to go between them. The digits are discarded, so groups are
        // numbered by position, and a key has to write {0} before {1}.
        foreach (var piece in Regex.Split(key, @"\{\d+\}"))
        {
            // A length above 1 means literal text has already been added, so a group belongs
            // before this piece; this relies on a key opening with literal text, as the table's
            // patterns do. The group needs at least one character, so a message with an empty part
            // does not match.
            if (regex.Length > 1) regex.Append("(.+?)");
            // Escaping keeps the full stops and parentheses of the messages literal.
            regex.Append(Regex.Escape(piece));
        }
        // The closing anchor forces the last group to reach up to the text's ending instead of
        // stopping at its first character. Singleline lets a part contain line breaks.
        return new Regex(regex.Append('$').ToString(), RegexOptions.CultureInvariant | RegexOptions.Singleline);
    }
}
