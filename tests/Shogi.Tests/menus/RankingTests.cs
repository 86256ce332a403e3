/*
 * Checks the ranking that follows a win: which records it lists, which names its field accepts and
 * how RecordEntry composes or refuses them. A test of the list wins a game with Win, enters a name
 * with Submit and reads the list back with Rows. These three are internal and static because
 * RankingStreamTests uses them too. The tests of emoji and of composition go through Unicode's
 * data files under /usr/share/unicode, so they need those files on the machine.
 */
using System.Diagnostics;
using Shogi.Platform;
using Shogi.Vanteo;

namespace Shogi.Tests;

public class RankingTests
{
    [Fact]
    public void The_list_holds_the_best_twenty_usable_records_and_follows_changes()
    {
        using var game = new GameDriver();
        // Times run from 99 down to 75, so the best of these records has 75, and there are more of
        // them than the list has places.
        for (int i = 0; i < 25; i++) game.Database.Store($"slow{i}", new { name = "slow", time = 99 - i });
        game.Database.Store("early", new { name = "early", time = 7 });
        // A time of 1 would put this record first if it were not left out for its missing name.
        game.Database.Store("nameless", new { time = 1 });
        game.Database.Store("timeless", new { name = "x", time = "soon" });
        game.Database.Store("decomposed", new { name = "A\u030angstro\u0308m", time = 50 });
        Win(game);
        Assert.False(game.Responds("Button"));

        // The line break is dropped, and 13 characters remain, of which 12 fit, so the last one is
        // missing from the row. The emoji counts as one character, though it takes two UTF-16
        // units.
        Submit(game, "羽\n生😀あいうえおかきくけこ");
        // Stored when the list is already up, so it has to come in as a change, ahead of the
        // others.
        game.Database.Store("live", new { name = "live", time = 5.5 });
        game.Wait(0.1f);

        Assert.Equal(20, Rows().Count);
        Assert.Equal(["1 live 5.5手", "2 early 7手", "3 羽生😀あいうえおかきくけ 7手 own", "4 \u00c5ngstr\u00f6m 50手", "5 slow 75手"],
            Rows()[..5]);
    }

    /// <summary>
    /// Sets the faults that FaultOf finds beside the same names and compares whole lists, so both
    /// refused names and accepted ones, whose fault is null, are covered.
    /// </summary>
    [Fact]
    public void A_name_needs_something_to_see_and_no_character_that_turns_the_text_or_is_none() => Assert.Equal(
        NameCases.All, NameCases.All.Select(entry => (entry.Name, RecordEntry.FaultOf(entry.Name))));

    /// <summary>Every emoji as Unicode lists it, each a name alone: the longest, of 12 code points, fits.</summary>
    [Fact]
    public void Every_fully_qualified_emoji_is_a_name()
    {
        // A line holds code points, a semicolon, a status, a # and a remark. "1F469 200D 1F4BB ;
        // fully-qualified # ..." thus gives three fields, and its first becomes a name of three
        // code points. Lines with fewer fields or another status are passed over.
        var emoji = File.ReadLines("/usr/share/unicode/emoji/emoji-test.txt")
            .Select(line => line.Split(';', '#'))
            .Where(fields => fields.Length > 2 && fields[1].Trim() == "fully-qualified")
            .Select(fields => string.Concat(fields[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(code => char.ConvertFromUtf32(Convert.ToInt32(code, 16)))))
            .ToList();

        // On a list read short or empty the last check would pass without having tried much.
        Assert.True(emoji.Count > 3000, $"{emoji.Count} emoji read");
        // This is the high surrogate of the tag characters that spell out a region in a flag, so
        // it picks out just the flags built that way.
        Assert.Equal([NameCases.England, NameCases.Scotland, NameCases.Wales], emoji.Where(name => name.Contains('\udb40')));
        Assert.DoesNotContain(emoji, name => RecordEntry.Normalise(name) != name || RecordEntry.FaultOf(name) is not null);
    }

    [Fact]
    public void A_refused_name_cannot_be_submitted_and_the_line_under_the_field_says_why()
    {
        using var game = new GameDriver();
        Win(game);
        game.Press("InputField");
        // An empty reason goes with a usable name, but also with the empty field, which cannot be
        // submitted and yet is not blamed for anything.
        const string Unseen = "Nothing in it can be seen", Turns = "It has a mark that reverses the text";
        (string Name, bool Usable, string Why)[] names =
        [
            ("名人", true, ""), ("", false, ""), (" \u3000", false, Unseen), ("\u2800\u0301", false, Unseen),
            ("名\u202e人", false, Turns), ("a\u2066b\u2069", false, Turns), ("👩\u200d💻", true, ""), (NameCases.England, true, ""),
            ("人\ue000", false, "It has a character that cannot be shown"),
            ("A\u200bB", false, "It has an invisible character"),
            ("A\u2028B", false, "It has a line break or control character"),
        ];

        void Clear()
        {
            // The field holds no more than LongestName, so this many presses empty it whatever was
            // typed before.
            for (int i = 0; i < RecordEntry.LongestName; i++) game.Stage.Input.Backspace();
        }

        foreach (var (name, usable, why) in names)
        {
            Clear();
            game.Stage.Input.Type(name);
            game.Frame();
            string said = game.TextOf("NameFault");
            // The line has other text ahead of the reason, so only its end is compared.
            Assert.True(
                game.Responds("Button") == usable && (why == "" ? said == "" : said.EndsWith("  " + why)),
                $"\"{name}\" is told \"{said}\"");
        }

        Clear();
        Submit(game, "名人");
        Assert.False(Scene.Require("NameFault").IsShown);
    }

    [Fact]
    public void The_name_field_moves_its_caret_deletes_at_it_and_pastes_within_its_limit()
    {
        using var game = new GameDriver();
        var clipboard = new Clipboard();
        game.Stage.Input.Clipboard = clipboard;
        Win(game);
        game.Press("InputField");
        var field = Scene.Require<TextInput>("InputField");
        var input = game.Stage.Input;
        // Runs a frame, then puts a bar at the caret, which is an index into the string: a caret
        // of 2 in four characters gives two on either side of the bar.
        string Shown()
        {
            game.Frame();
            return field.Text.Insert(field.Caret, "|");
        }

        input.Type("名人e\u0301");
        Assert.Equal("名人é|", Shown());
        // Two steps pass the last two characters, and the letter and ring typed there join into
        // one before the caret.
        input.Edit(EditKey.Left);
        input.Edit(EditKey.Left);
        input.Type("A\u030a");
        Assert.Equal("名Å|人é", Shown());
        input.Edit(EditKey.Right);
        input.Edit(EditKey.Delete);
        Assert.Equal("名Å人|", Shown());
        // Delete takes the first character, Right passes the Å and Backspace takes that too, so
        // what is left stands behind the caret.
        input.Edit(EditKey.Home);
        input.Edit(EditKey.Delete);
        input.Edit(EditKey.Right);
        input.Backspace();
        Assert.Equal("|人", Shown());

        // A paste goes in at the caret without its line breaks, and what passes the limit is left out.
        clipboard.Holds = "👩\u200d💻\r\n0123456789ABC";
        input.Paste();
        // The joined emoji takes three code points and the character behind the caret one, so
        // eight of the twelve are left for digits.
        Assert.Equal("👩\u200d💻01234567|人", Shown());
        input.Edit(EditKey.End);
        // The field is full, so neither the paste nor the typed letter changes it.
        input.Paste();
        input.Type("x");
        Assert.Equal("👩\u200d💻01234567人|", Shown());

        // The caret steps over a sequence of emoji joined into one as over one character.
        clipboard.Holds = null;
        input.Edit(EditKey.Home);
        input.Edit(EditKey.Right);
        // With nothing on the clipboard a paste leaves the text and the caret as they are.
        input.Paste();
        input.Enter();
        Assert.Equal(("👩\u200d💻|01234567人", false), (Shown(), field.IsEditing));
        Assert.True(game.Responds("Button"));
    }

    /// <summary>
    /// Marks are put in Unicode's order before they join: acute and dot below on an a become the a
    /// with dot below, followed by the acute. Hangul parts join into one syllable. U+0915 with
    /// U+093C stays apart, because Unicode excludes that pair from composition, and an unpaired
    /// surrogate is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("A\u030a", "\u00c5")]
    [InlineData("\u212b", "\u00c5")]
    [InlineData("a\u0301\u0323", "\u1ea1\u0301")]
    [InlineData("\u1100\u1161\u11a8", "\uac01")]
    [InlineData("\u0915\u093c", "\u0915\u093c")]
    [InlineData("e\u0301\u0301", "\u00e9\u0301")]
    [InlineData("a\u0310\u0300", "a\u0310\u0300")]
    [InlineData("\u304b\u3099\ud800", "\u304c\ud800")]
    public void A_name_is_composed_as_it_looks_and_one_stored_composed_is_kept(string typed, string composed) =>
        Assert.Equal((composed, composed), (RecordEntry.Normalise(typed), RecordEntry.Normalise(composed)));

    /// <summary>
    /// Unicode's own cases of composition, each stored as its composed form, of which composing changes nothing; and
    /// every other character that ICU knows is kept as it is.
    /// </summary>
    [Fact]
    public void Every_case_of_Unicodes_own_whose_characters_ICU_knows_is_stored_composed()
    {
        const string Cases = "/usr/share/unicode/NormalizationTest.txt";
        var lines = File.Exists(Cases) ? File.ReadLines(Cases) : Unpacked(Cases + ".bz2");
        string Text(string codes) => string.Concat(codes.Split(' ').Select(code => char.ConvertFromUtf32(Hex(code))));
        // Part 1 of the file lists single characters. One that is not listed there must come
        // through unchanged, which the second loop checks with the help of this set.
        var (tried, inPartOne, faults) = (0, new HashSet<int>(), new List<string>());
        bool partOne = false;
        foreach (string line in lines)
        {
            if (line.StartsWith("@Part")) partOne = line.StartsWith("@Part1");
            if (line.StartsWith('#') || line.StartsWith('@') || line.Trim() == "") continue;
            string[] fields = line.Split(';');
            if (partOne) inPartOne.Add(Hex(fields[0]));
            if (!fields[..5].SelectMany(codes => codes.Split(' ')).All(code => Icu.IsAssigned(Hex(code)))) continue;

            // Each source's composed form is the second field's for the first three, and the fourth's for the others.
            tried++;
            // The fields are the source and its forms NFC, NFD, NFKC and NFKD. The last two have
            // lost compatibility differences, so they compose to the fourth field and not to the
            // second.
            string[] texts = [.. fields[..5].Select(Text)];
            string[] expected = [texts[1], texts[1], texts[1], texts[3], texts[3]];
            var stored = texts.Select(RecordEntry.Normalise).ToArray();
            if (!stored.SequenceEqual(expected)) faults.Add($"{line}: {string.Join(' ', stored.Select(Codes))}");
        }

        for (int character = 0; character <= 0x10FFFF; character++)
        {
            // Surrogates are left out because ConvertFromUtf32 throws on them.
            if (inPartOne.Contains(character) || character is >= 0xD800 and <= 0xDFFF || !Icu.IsAssigned(character)) continue;
            string alone = char.ConvertFromUtf32(character);
            if (RecordEntry.Normalise(alone) != alone) faults.Add($"{character:X4} alone: {Codes(RecordEntry.Normalise(alone))}");
        }

        // Faults are collected and not asserted one by one, so a single run tells how many there
        // are and shows the first ten.
        Assert.True(faults.Count == 0, $"{faults.Count} of {tried} fail, such as:\n{string.Join('\n', faults.Take(10))}");

        // Unicode 15's file holds 19,074 cases; later versions hold more, of which ICU may know fewer.
        Assert.True(tried >= 19_000, $"Only {tried} cases were read.");
    }

    [Fact]
    public void A_failed_write_is_told_and_tried_again_without_a_second_record()
    {
        using var game = new GameDriver();
        game.Database.LosesAnswers = true;
        Win(game);

        Submit(game, "名人");
        Assert.Contains("Not recorded", game.TextOf("Text2"));
        Assert.False(Scene.Require("Panel2").Active);

        game.Database.LosesAnswers = false;
        game.Press("Button");
        game.Wait(0.1f);
        // A single row shows that the second attempt added nothing to what the first may have left
        // in the database.
        Assert.Equal(["1 名人 7手 own"], Rows());
    }

    private static int Hex(string code) => Convert.ToInt32(code, 16);

    /// <summary>
    /// Writes whole code points in hex, as the file does, and not UTF-16 units. EnumerateRunes
    /// turns an unpaired surrogate into FFFD.
    /// </summary>
    private static string Codes(string text) => string.Join(' ', text.EnumerateRunes().Select(rune => $"{rune.Value:X4}"));

    /// <summary>The lines of a file that Debian keeps packed.</summary>
    private static List<string> Unpacked(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing: install Debian's unicode-data.");
        using var unpacking = Process.Start(new ProcessStartInfo("bzcat", [path]) { RedirectStandardOutput = true })!;
        List<string> lines = [];
        while (unpacking.StandardOutput.ReadLine() is { } line) lines.Add(line);
        // Waits after the output has been read to its end. The other way round, bzcat could block
        // on a full pipe and never exit.
        unpacking.WaitForExit();
        return lines;
    }

    /// <summary>
    /// If the computer begins, 1c1d is put in front as its opening move, so the player makes the
    /// same winning moves in both cases. The optional answer passes the engine's replies to an
    /// engine that the caller supplied.
    /// </summary>
    internal static void Win(GameDriver game, bool playerFirst = true, Action<string>? answer = null)
    {
        game.StartAgainstComputer(playerFirst);
        game.PlayWithEngine(playerFirst ? Games.QuickMate : ["1c1d", .. Games.QuickMate], answer);
        game.Wait(1);
    }

    /// <summary>Types a name, the end of it still in the input method, and clicks the button once.</summary>
    internal static void Submit(GameDriver game, string name)
    {
        game.Press("InputField");
        // Cuts off one UTF-16 unit, so the name must not be empty and must not end in a surrogate
        // pair.
        game.Stage.Input.Type(name[..^1]);
        game.Stage.Input.Compose(name[^1..]);
        game.Press("Button");
        game.Wait(0.1f);
    }

    /// <summary>
    /// Makes one line of each row, such as "1 名人 7手 own". The player's own row is known by the
    /// colour of its first label alone, so a change of that colour has to be made here too.
    /// </summary>
    internal static List<string> Rows() =>
    [
        .. from row in Scene.Require("Rows").Children
           let labels = row.Children.Select(cell => cell.Require<Label>()).ToList()
           let own = labels[0].Colour == new Colour(0, 1, 1)
           select string.Join(' ', labels.Select(label => label.Text)) + (own ? " own" : ""),
    ];

    private sealed class Clipboard : IClipboard
    {
        /// <summary>
        /// Null stands for a clipboard without text.
        /// </summary>
        public string? Holds { get; set; }

        public string? Text() => Holds;
    }
}
