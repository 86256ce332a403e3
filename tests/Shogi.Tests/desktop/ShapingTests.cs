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
        { "将棋 Zoë", "J:将,棋, ,Z,o,ë" },
        { "สวัสดี ไทย", "O:ส,วั,ส,ดี, ,ไ,ท,ย" },
        { "नमस्ते", "O:न,म,स्,ते" },
        { "مرحبا", "O:ا,ب,ح,ر,م" },
        { "שלום 42", "J:4,2 O: ,ם,ו,ל,ש" },
    };

    public static readonly TheoryData<string> Names =
        ["👨\u200D👩\u200D👧👍🏽🇯🇵1\uFE0F\u20E3😀", "Zoe\u0308 A\u030Aa\u0301", "สวัสดี", "नमस्ते क्षत्रिय", "abc 42", "مرحبا", "שלום", "将棋の名人"];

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
    public void Each_press_of_an_arrow_moves_the_caret_that_way_to_the_next_edge_of_what_is_drawn(string name)
    {
        var field = new TextInput { MaxLength = 100, Size = new(4, 1) };
        field.Type(name);
        field.Edit(EditKey.Home);
        var line = ShapedLine.Of(field.Text);
        var onward = line.RightToLeft ? EditKey.Left : EditKey.Right;
        List<float> places = [line.CaretAt(field.Caret)];
        for (int presses = 0; field.Caret < field.Text.Length && presses < 100; presses++)
        {
            field.Edit(onward);
            places.Add(line.CaretAt(field.Caret));
        }

        var edges = line.Runs.SelectMany(run => run.Clusters.SelectMany(cluster =>
            (float[])[run.Left + cluster.Left, run.Left + cluster.Right])).Append(0).ToList();
        var seen = line.RightToLeft ? places.AsEnumerable().Reverse().ToList() : places;
        Assert.Equal(line.RightToLeft ? line.Width : 0, places[0], 0.001f);
        Assert.Equal(line.RightToLeft ? 0 : line.Width, places[^1], 0.001f);
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.Second > pair.First, $"{pair}"));
        Assert.All(places, place => Assert.Contains(edges, edge => Math.Abs(edge - place) < 0.001f));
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
