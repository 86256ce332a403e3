using HarfBuzzSharp;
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

    /// <summary>Names of one direction and of both, among them words of one read within a line of the other.</summary>
    public static readonly TheoryData<string> Names =
    [
        "👨\u200D👩\u200D👧👍🏽🇯🇵1\uFE0F\u20E3😀", "Zoe\u0308 A\u030Aa\u0301", "สวัสดี", "नमस्ते क्षत्रिय", "abc 42", "مرحبا",
        "שלום", "将棋の名人", "محمد ١٢٣", "علی ۱۳۷۰", "١٢٣", "abc שלום", "محمد 123", "﷽", "Αλέξανδρος",
        "ד (Dan) כהן", "שי 'Sue' לוי", "דוד (Dudi) כהן", "مریم ۱۴۰۳-۰۱", "abc שלום 123", "שלום abc 12", "שלום abc 12 דוד",
        "שרה 😀 Ann", "Ann 😀 שרה",
    ];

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
    public void The_arrows_stop_once_at_every_edge_between_characters_as_drawn_and_in_the_order_drawn(string name)
    {
        var field = Field(name);
        var line = ShapedLine.Of(field.Text);
        field.Edit(EditKey.Home);
        var leftward = Presses(field, EditKey.Left);
        var rightward = Presses(field, EditKey.Right);

        var places = rightward.Select(line.CaretAt).ToList();
        var edges = line.Runs.SelectMany(run => run.Clusters.SelectMany(cluster =>
            (float[])[run.Left + cluster.Left, run.Left + cluster.Right])).Append(0).ToList();
        Assert.Equal(Characters.Starts(field.Text).Length + 1, rightward.Count);
        Assert.Equal(leftward.AsEnumerable().Reverse(), rightward.Take(leftward.Count));
        Assert.Equal(0, places[0], 0.001f);
        Assert.Equal(line.Width, places[^1], 0.001f);
        Assert.All(places.Zip(places.Skip(1)), pair => Assert.True(pair.Second > pair.First + 0.01f, $"{pair}"));
        Assert.All(places, place => Assert.Contains(edges, edge => Math.Abs(edge - place) < 0.001f));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_letter_typed_beside_one_of_its_own_script_is_drawn_at_the_caret_and_the_caret_after_it(string name)
    {
        string text = Field(name).Text;
        int[] starts = Characters.Starts(text);
        for (int stop = 0; stop <= starts.Length; stop++)
        {
            var field = Field(name);
            for (int presses = 0; presses < starts.Length; presses++) field.Edit(EditKey.Left);
            for (int presses = 0; presses < stop; presses++) field.Edit(EditKey.Right);
            var (index, before) = field.Place;
            int clung = before ? starts.Last(start => start < index) : index;
            var script = UnicodeFunctions.Default.GetScript((uint)char.ConvertToUtf32(text, clung));
            string? letter = script == Script.Latin ? "y" : script == Script.Hebrew ? "ש" : null;
            if (letter is null) continue;

            float caret = ShapedLine.Of(text).CaretAt(field.Place);
            field.Type(letter);
            var line = ShapedLine.Of(field.Text);
            var run = line.Runs.Single(run => run.Start <= index && index < run.End);
            var typed = run.Clusters.Single(cluster => cluster.Start == index);
            var (left, right) = (run.Left + typed.Left, run.Left + typed.Right);

            // It abuts the character that the caret clung to, and is where the caret was but for the pair's kerning.
            float beside = line.CaretAt(new(before ? index : index + letter.Length, before));
            string where = $"{field.Text} at stop {stop}: the letter is at {left} to {right}";
            Assert.True(Math.Abs(beside - left) < 0.001f || Math.Abs(beside - right) < 0.001f, $"{where}, not {beside}");
            Assert.True(Math.Abs(left - caret) < 0.1f, $"{where}, the caret was at {caret}");
            Assert.Equal(run.RightToLeft ? left : right, line.CaretAt(field.Place), 0.001f);
        }
    }

    [Theory]

    // A word of the other direction within a line, at either end of it, steps as the caret always has.
    [InlineData("abc שלום 123", "0 1 2 3 9 10 11 12 8 7 6 5 4")]
    [InlineData("שלום abc 12", "5 6 7 8 9 10 11 4 3 2 1 0")]

    // A word within the line: its left edge is where it starts, and its right edge where it ends.
    [InlineData("ד (Dan) כהן", "11 10 9 8 7 3 4 5 6 2 1 0")]
    [InlineData("שלום abc 12 דוד", "15 14 13 12 5 6 7 8 9 10 11 4 3 2 1 0")]
    public void Under_Right_the_caret_takes_the_indices_in_the_order_that_their_edges_are_drawn(
        string name, string indices)
    {
        var field = Field(name);
        Presses(field, EditKey.Left);

        Assert.Equal(indices, string.Join(' ', Presses(field, EditKey.Right).Select(place => place.Index)));
    }

    [Fact]
    public void Typing_and_deleting_at_an_edge_of_a_word_read_within_a_line_of_the_other_direction_keep_the_caret_there()
    {
        var field = Field("ד (Dan) כהן");
        field.Edit(EditKey.Home);
        for (int presses = 0; presses < 3; presses++) field.Edit(EditKey.Left);
        var afterDan = field.Place;
        field.Type("y");
        Assert.Equal("ד (Dany) כהן", field.Text);

        // Backspace and Delete take what is before the index and after it as the text is read, and the caret stays by
        // the character that it clings to.
        field.Backspace();
        Assert.Equal(("ד (Dan) כהן", afterDan), (field.Text, field.Place));
        field.Edit(EditKey.Delete);
        Assert.Equal(("ד (Dan כהן", afterDan), (field.Text, field.Place));

        // Within the word, the caret clings to the letter before it, and so stays at that letter's side when the one
        // after it goes; at the word's left edge it clings to its first letter, whatever goes before.
        field = Field("ד (Dan) כהן");
        field.Edit(EditKey.Home);
        for (int presses = 0; presses < 4; presses++) field.Edit(EditKey.Left);
        field.Edit(EditKey.Delete);
        Assert.Equal(("ד (Da) כהן", new CaretPlace(5, ClingsBefore: true)), (field.Text, field.Place));
        field.Edit(EditKey.Left);
        field.Edit(EditKey.Left);
        Assert.Equal(new(3, ClingsBefore: false), field.Place);
        field.Backspace();
        Assert.Equal(("ד Da) כהן", new CaretPlace(2, ClingsBefore: false)), (field.Text, field.Place));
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
        var field = Field(name);
        var line = ShapedLine.Of(field.Text);
        field.Edit(EditKey.Home);
        float home = line.CaretAt(field.Place);
        field.Edit(EditKey.End);
        float end = line.CaretAt(field.Place);

        Assert.Equal(fromTheRight ? line.Width : 0, home, 0.001f);
        Assert.Equal(fromTheRight ? 0 : line.Width, end, 0.001f);
    }

    [Fact]
    public void A_caret_after_an_emoji_sequence_stands_one_picture_along()
    {
        var one = ShapedLine.Of("😀");
        var line = ShapedLine.Of("👨\u200D👩\u200D👧a");

        Assert.Equal(one.Width, line.CaretAt(new("👨\u200D👩\u200D👧".Length, ClingsBefore: true)), 0.001f);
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

    private static TextInput Field(string name)
    {
        var field = new TextInput { MaxLength = 100, Size = new(4, 1) };
        field.Type(name);
        return field;
    }

    /// <summary>Where the caret stands, and after each press of the key until it moves no more.</summary>
    private static List<CaretPlace> Presses(TextInput field, EditKey key)
    {
        List<CaretPlace> places = [field.Place];
        for (int presses = 0; presses < 100; presses++)
        {
            field.Edit(key);
            if (field.Place == places[^1]) break;
            places.Add(field.Place);
        }

        return places;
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
