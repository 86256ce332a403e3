using Shogi.Desktop;
using Shogi.Platform;
using SkiaSharp;

namespace Shogi.Tests.Desktop;

/// <summary>Needs the fonts that the two commands install: Japanese, Thai and the colour emoji font among them.</summary>
public class ShapingTests
{
    public static readonly TheoryData<string, string> Runs = new()
    {
        // Each run as the font it is drawn in, J for Japanese, E for emoji and O for another, and its clusters.
        { "👨\u200D👩\u200D👧", "E:👨\u200D👩\u200D👧" },
        { "a👍🏽b", "J:a E:👍🏽 J:b" },
        { "🇯🇵1\uFE0F\u20E3😀", "E:🇯🇵,1\uFE0F\u20E3,😀" },
        { "☺☺\uFE0F😀\uFE0E", "O:☺ E:☺\uFE0F O:😀\uFE0E" },

        // Asked to be an emoji, or marked, where the colour font lacks the character or the mark: drawn from text.
        { "☐\uFE0F", "O:☐\uFE0F" },
        { "😀\u0301", "O:😀\u0301" },

        // A blank beside an emoji is the text's, not the emoji font's, whose blank is an em wide.
        { "😀 Ian", "E:😀 J: ,I,a,n" },
        { "😀 😀", "E:😀 J:  E:😀" },
        { "将棋 Zoë", "J:将,棋,  J:Z,o,ë" },
        { "สวัสดี ไทย", "O:ส,วั,ส,ดี, ,ไ,ท,ย" },
        { "नमस्ते", "O:न,म,स्,ते" },
        { "مرحبا", "O:ا,ب,ح,ر,م" },
        { "שלום 42", "J:4,2 O: ,ם,ו,ל,ש" },

        // Digits of every kind read left to right, and runs of each direction are put in the order they are seen in.
        { "محمد ١٢٣", "O:١,٢,٣ O: ,د,م,ح,م" },
        { "علی ۱۳۷۰", "O:۱,۳,۷,۰ O: ,ی,ل,ع" },
        { "١٢٣", "O:١,٢,٣" },
        { "abc שלום", "J:a,b,c,  O:ם,ו,ל,ש" },
        { "שלום abc", "J:a,b,c O: ,ם,ו,ל,ש" },
        { "محمد 123", "J:1,2,3 O: ,د,م,ح,م" },
        { "﷽", "O:﷽" },

        // A word is in one font when one has all of it, though another has some of its letters.
        { "Αλέξανδρος", "O:Α,λ,έ,ξ,α,ν,δ,ρ,ο,ς" },
    };

    /// <summary>Names, each with the places between its characters at which two carets stand.</summary>
    public static readonly TheoryData<string, int> Names = new()
    {
        { "👨\u200D👩\u200D👧👍🏽🇯🇵1\uFE0F\u20E3😀", 0 }, { "Zoe\u0308 A\u030Aa\u0301", 0 }, { "สวัสดี", 0 },
        { "नमस्ते क्षत्रिय", 0 }, { "abc 42", 0 }, { "مرحبا", 0 }, { "שלום", 0 }, { "将棋の名人", 0 }, { "محمد ١٢٣", 0 },
        { "علی ۱۳۷۰", 0 }, { "١٢٣", 0 }, { "abc שלום", 0 }, { "محمد 123", 0 }, { "﷽", 0 }, { "Αλέξανδρος", 0 },

        // Before the Latin word and after it, read from the right, are both at its left: the blank after it is there.
        { "שלום abc 12 דוד", 1 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_run_is_in_one_font_that_draws_each_cluster_whole_in_the_order_drawn(string text, string expected)
    {
        var line = ShapedLine.Of(text);

        Assert.Equal(expected, string.Join(' ', line.Runs.Select(run => $"{Kind(run.Face)}:{Drawn(text, run)}")));
        Assert.All(line.Runs, run => Assert.DoesNotContain((ushort)0, run.Glyphs));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_arrows_step_the_caret_through_each_place_between_characters_once_and_the_way_they_point(
        string name, int shared)
    {
        var field = new TextInput { MaxLength = 100, Size = new(4, 1) };
        field.Type(name);
        var line = ShapedLine.Of(field.Text);
        for (int presses = 0; presses < 100; presses++) field.Edit(EditKey.Left);
        List<int> carets = [field.Caret];
        for (int presses = 0; presses < 100; presses++)
        {
            field.Edit(EditKey.Right);
            if (field.Caret == carets[^1]) break;
            carets.Add(field.Caret);
        }

        var places = carets.Select(line.CaretAt).ToList();
        var edges = line.Runs.SelectMany(run => run.Clusters.SelectMany(cluster =>
            (float[])[run.Left + cluster.Left, run.Left + cluster.Right])).Append(0).ToList();
        Assert.Equal([.. Characters.Starts(field.Text), field.Text.Length], carets.Order());
        Assert.Equal(0, places[0], 0.001f);
        Assert.Equal(line.Width, places[^1], 0.001f);
        Assert.All(places.Zip(places.Skip(1)), pair => Assert.True(pair.Second >= pair.First, $"{pair}"));
        Assert.Equal(shared, places.Count - places.Distinct().Count());
        Assert.All(places, place => Assert.Contains(edges, edge => Math.Abs(edge - place) < 0.001f));
    }

    [Theory]
    [InlineData("abc", false)]
    [InlineData("١٢٣", false)]
    [InlineData("!?", false)]
    [InlineData("שלום", true)]
    [InlineData("مرحبا", true)]

    // A sign alone reads as no letter does.
    [InlineData("﷽", false)]
    public void Home_and_End_put_the_caret_at_the_two_ends_of_a_name_the_way_it_reads(string name, bool fromTheRight)
    {
        var field = new TextInput { MaxLength = 100, Size = new(4, 1) };
        field.Type(name);
        var line = ShapedLine.Of(field.Text);
        field.Edit(EditKey.Home);
        float home = line.CaretAt(field.Caret);
        field.Edit(EditKey.End);
        float end = line.CaretAt(field.Caret);

        Assert.Equal(fromTheRight ? line.Width : 0, home, 0.001f);
        Assert.Equal(fromTheRight ? 0 : line.Width, end, 0.001f);
    }

    [Fact]
    public void A_caret_after_an_emoji_sequence_stands_one_picture_along()
    {
        var one = ShapedLine.Of("😀");
        var line = ShapedLine.Of("👨\u200D👩\u200D👧a");

        Assert.Equal(one.Width, line.CaretAt("👨\u200D👩\u200D👧".Length), 0.001f);
    }

    [Fact]
    public void A_line_is_shaped_once_however_often_it_is_asked_for_until_it_has_been_least_recently_used()
    {
        List<string> shaped = [];
        var cache = new LineCache(2, text =>
        {
            lock (shaped) shaped.Add(text);
            return ShapedLine.Of(text);
        });

        Parallel.For(0, 8, _ => Assert.NotNull(cache["a"]));
        Assert.Same(cache["a"], cache["a"]);
        _ = cache["b"];
        _ = cache["a"];
        _ = cache["c"];
        _ = cache["a"];
        _ = cache["b"];

        Assert.Equal(["a", "b", "c", "b"], shaped);
        Assert.Equal(2, cache.Count);
    }

    private static char Kind(SKTypeface face) =>
        face == Fonts.ColourEmoji ? 'E' : face == Fonts.Japanese ? 'J' : 'O';

    /// <summary>The clusters of the run, left to right as drawn.</summary>
    private static string Drawn(string text, GlyphRun run)
    {
        var starts = run.Clusters.Select(cluster => cluster.Start).Append(run.End).ToList();
        var clusters = starts.Zip(starts.Skip(1), (start, end) => text[start..end]);
        return string.Join(',', run.RightToLeft ? clusters.Reverse() : clusters);
    }
}
