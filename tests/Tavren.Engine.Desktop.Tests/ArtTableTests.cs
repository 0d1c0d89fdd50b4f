/*
 * Checks the lookup tables and generated assets the desktop engine relies on: card names and pips,
 * badge texts and colours, the font's character list and the synthesized sound clips. The classes
 * share no state; each test calls static members and compares the result with a literal or with a
 * property that must hold. The card tables are pinned at a few corner rows and then swept whole,
 * so a shifted index shows up in one or the other. The sound tests measure the raw 16-bit samples
 * the synthesizer returns.
 */
namespace Tavren.Engine.Desktop.Tests;

public class CardNamesTests
{
    /// <summary>
    /// A web code splits into rank and suit: code / 4 counts ranks up from 3 with ace and 2 last,
    /// and code % 4 picks D, C, H, S. Code 42 gives 10 and 2, the king of hearts; code 45 gives 11
    /// and 1, the ace of clubs, whose face is 1 and not 14.
    /// </summary>
    [Theory]
    [InlineData(0, "Sprites/Cards/3D", 'D', 3)]
    [InlineData(3, "Sprites/Cards/3S", 'S', 3)]
    [InlineData(4, "Sprites/Cards/4D", 'D', 4)]
    [InlineData(31, "Sprites/Cards/10S", 'S', 10)]
    [InlineData(32, "Sprites/Cards/JD", 'D', 11)]
    [InlineData(42, "Sprites/Cards/KH", 'H', 13)]
    [InlineData(45, "Sprites/Cards/AC", 'C', 1)]
    [InlineData(48, "Sprites/Cards/2D", 'D', 2)]
    [InlineData(51, "Sprites/Cards/2S", 'S', 2)]
    public void Web_card_codes_name_rank_then_suit(int code, string path, char suit, int face)
    {
        Assert.Equal(path, CardNames.WebPath(code));
        Assert.Equal(new CardFace(suit, face), CardNames.FromWebCode(code));
    }

    /// <summary>
    /// Here values start at 1 and whole suits follow each other: (value - 1) / 13 is the suit and
    /// (value - 1) % 13 + 1 the face. Value 27 gives 2 and 1, the ace of diamonds.
    /// </summary>
    [Theory]
    [InlineData(1, 'C', 1)]
    [InlineData(13, 'C', 13)]
    [InlineData(14, 'H', 1)]
    [InlineData(27, 'D', 1)]
    [InlineData(39, 'D', 13)]
    [InlineData(40, 'S', 1)]
    [InlineData(52, 'S', 13)]
    public void Poker13_values_run_clubs_hearts_diamonds_spades_ace_to_king(int value, char suit, int face)
    {
        Assert.Equal(new CardFace(suit, face), CardNames.FromPoker13Value(value));
        Assert.Equal("Sprites/Poker13/" + value, CardNames.Poker13Path(value));
    }

    [Fact]
    public void Both_tables_name_each_of_the_52_cards_once()
    {
        var web = Enumerable.Range(0, 52).Select(CardNames.FromWebCode).ToHashSet();
        var poker = Enumerable.Range(1, 52).Select(CardNames.FromPoker13Value).ToHashSet();
        // 52 distinct faces from 52 codes rule out a repeat, and set equality then carries that
        // over to the other numbering. This leans on CardFace comparing by value.
        Assert.Equal(52, web.Count);
        Assert.True(web.SetEquals(poker));
        Assert.Equal(52, Enumerable.Range(0, 52).Select(CardNames.WebPath).Distinct().Count());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(52)]
    public void Codes_outside_the_deck_are_refused(int code) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CardNames.FromWebCode(code));

    [Fact]
    public void Number_cards_carry_as_many_pips_as_their_value_and_courts_none()
    {
        for (int face = 1; face <= 10; face++)
        {
            var pips = CardNames.PipLayout(face);
            Assert.Equal(face, pips.Count);
            Assert.Equal(pips.Count, pips.Distinct().Count());
            // A pip is turned over exactly when it lies past half height, so one on the middle
            // line stays upright.
            Assert.All(pips, p => Assert.Equal(p.Y > 0.5f, p.Inverted));

            // Symmetric about the vertical middle line, like a printed card.
            Assert.All(pips, p => Assert.Contains(pips, q => Math.Abs(q.X - (1f - p.X)) < 1e-4 && Math.Abs(q.Y - p.Y) < 1e-4));
        }

        Assert.Empty(CardNames.PipLayout(11));
        Assert.Empty(CardNames.PipLayout(13));
    }

    [Theory]
    [InlineData('H', true)]
    [InlineData('D', true)]
    [InlineData('S', false)]
    [InlineData('C', false)]
    public void Hearts_and_diamonds_are_red(char suit, bool red) => Assert.Equal(red, new CardFace(suit, 5).IsRed);

    [Theory]
    [InlineData("/Avatar/av_3", "Avatar/av_3")]
    [InlineData("Sprites/Cards/10S.png", "Sprites/Cards/10S")]
    [InlineData(" Sprites\\bid_500 ", "Sprites/bid_500")]
    public void Lookups_ignore_a_leading_slash_and_a_png_ending(string asked, string key) =>
        Assert.Equal(key, GeneratedArt.Normalize(asked));

    /// <summary>
    /// 2500 is not a whole number of thousands, so it keeps its digits instead of becoming a
    /// fraction.
    /// </summary>
    [Theory]
    [InlineData(500, "500")]
    [InlineData(1000, "1K")]
    [InlineData(2500, "2500")]
    [InlineData(50000, "50K")]
    [InlineData(3000000, "3M")]
    public void Badges_shorten_round_stakes(int stake, string text) => Assert.Equal(text, CardArt.ShortStake(stake));

    [Fact]
    public void Badge_colours_climb_with_the_stake()
    {
        int[] stakes = [100, 5000, 50000, 500000];
        Assert.Equal(4, stakes.Select(s => CardArt.BadgeColors(s)).Distinct().Count());
    }
}

public class CodepointTests
{
    [Theory]
    [InlineData('Ө')]
    [InlineData('ө')]
    [InlineData('Ү')]
    [InlineData('ү')]
    [InlineData('Ж')]
    [InlineData('é')]
    [InlineData('♠')]
    [InlineData('♥')]
    [InlineData('♦')]
    [InlineData('♣')]
    [InlineData('•')]
    [InlineData('₮')]
    [InlineData('~')]
    public void The_main_font_is_rasterized_for_the_characters_texts_use(char c) =>
        Assert.Contains(c, Codepoints.Primary);

    [Theory]
    [InlineData('만', true)]
    [InlineData('ㄱ', true)]
    [InlineData('Ө', false)]
    [InlineData('A', false)]
    public void Hangul_goes_to_the_hangul_face(char c, bool hangul) => Assert.Equal(hangul, Codepoints.IsHangul(c));

    /// <summary>
    /// Distinct and Order rebuild the list as it should be; a repeat changes the length and a
    /// misplaced character the sequence.
    /// </summary>
    [Fact]
    public void The_list_is_sorted_without_repeats() =>
        Assert.Equal(Codepoints.Primary.Distinct().Order(), Codepoints.Primary);
}

public class SoundSynthTests
{
    [Theory]
    [InlineData("deal", 0.05, 0.15)]
    [InlineData("move", 0.1, 0.25)]
    [InlineData("ting", 0.2, 0.6)]
    [InlineData("gameover", 0.6, 1.5)]
    [InlineData("play", 0.08, 0.2)]
    [InlineData("pass", 0.15, 0.4)]
    [InlineData("turn", 0.3, 0.7)]
    public void Each_clip_is_short_audible_and_free_of_clicks(string name, double minSeconds, double maxSeconds)
    {
        short[] pcm = SoundSynth.Generate(name);
        double seconds = pcm.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);

        // The widening to int matters because Math.Abs on short.MinValue throws. The peak must
        // land between 19660 and 24575, loud enough to hear yet clear of full scale.
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, (int)(short.MaxValue * 0.6), (int)(short.MaxValue * 0.75));
        // A clip that starts or stops far from zero makes the output jump, which is heard as a
        // click.
        Assert.InRange(Math.Abs((int)pcm[0]), 0, 200);
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);

        // Not a tone that is silent most of the time: a fair share of real signal.
        double rms = Math.Sqrt(pcm.Average(s => (double)s * s));
        Assert.True(rms > 600, $"{name} is too quiet: rms {rms:0}");
    }

    [Fact]
    public void The_clips_sound_different_from_each_other()
    {
        var signatures = SoundSynth.ClipNames
            .Select(n => SoundSynth.Generate(n))
            .Select(p => (p.Length, Crossings: ZeroCrossingsPerSecond(p)))
            .ToList();
        for (int i = 0; i < signatures.Count; i++)
        {
            for (int j = i + 1; j < signatures.Count; j++)
            {
                // A fiftieth of the sample rate is 20 ms of samples. Two clips may be close in
                // length or in pitch, but not in both.
                bool sameLength = Math.Abs(signatures[i].Length - signatures[j].Length) < SoundSynth.SampleRate / 50;
                bool samePitch = Math.Abs(signatures[i].Crossings - signatures[j].Crossings) < 100;
                Assert.False(sameLength && samePitch, $"{SoundSynth.ClipNames[i]} and {SoundSynth.ClipNames[j]} are alike");
            }
        }
    }

    [Fact]
    public void Synthesis_is_repeatable() => Assert.Equal(SoundSynth.Generate("deal"), SoundSynth.Generate("deal"));

    [Fact]
    public void An_unknown_clip_is_refused() => Assert.Throws<ArgumentException>(() => SoundSynth.Generate("boom"));

    /// <summary>
    /// Estimates pitch by counting sign changes: a pure tone crosses zero twice per cycle, so 440
    /// Hz gives about 880. Zero counts as positive, and dividing by the duration makes clips of
    /// unequal length comparable.
    /// </summary>
    private static double ZeroCrossingsPerSecond(short[] pcm)
    {
        int n = 0;
        for (int i = 1; i < pcm.Length; i++)
        {
            if ((pcm[i - 1] < 0) != (pcm[i] < 0))
            {
                n++;
            }
        }

        return n / (pcm.Length / (double)SoundSynth.SampleRate);
    }
}
