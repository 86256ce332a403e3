extern alias services;

using System.Text;
using System.Text.Json;
using services::Shogi.Services.Ranking;

namespace Shogi.Tests.Services;

public class RecordTextTests
{
    /// <summary>The text's first array, which it outgrows as records are added.</summary>
    private const int FirstArray = 16 << 10;

    private const double LongestTime = -1.2345678901234567E-308;

    /// <summary>
    /// Keys and names of the characters that take the most bytes for their UTF-16 units in the text, as long as any
    /// that the file's reader passes: every control character, which JSON escapes in six bytes; quotes and
    /// backslashes, escaped in two; ideographs of three bytes, and emoji of four for two units.
    /// </summary>
    public static TheoryData<string, string> WorstRecords => new()
    {
        { Controls(64), Controls(24) },
        { new('"', 64), new('"', 24) },
        { new('\\', 64), new('\\', 24) },
        { new('名', 64), new('名', 24) },
        { string.Concat(Enumerable.Repeat("\U0001F600", 32)), string.Concat(Enumerable.Repeat("\U0001F600", 12)) },
    };

    private static string Controls(int length) =>
        string.Concat(Enumerable.Range(0, length).Select(at => (char)(at % 32)));

    [Theory]
    [MemberData(nameof(WorstRecords))]
    public void The_worst_records_grow_the_text_past_its_first_array_and_read_back_as_written(string key, string name)
    {
        var text = new RecordText();
        var written = new List<(string Key, string Name, double Time)>();

        // Short records to within 200 bytes of the first array's end: less than any of the worst takes, so that the
        // next must be made room for, though not if each of its units were counted as one byte.
        while (text.Length < FirstArray - 200) Add($"s{written.Count}", "Ann", 13);
        while (text.Length < 4 * FirstArray) Add(key, name, LongestTime);

        // Read strictly, as JSON takes no control character unescaped within a string; a key may come again.
        using var whole = JsonDocument.Parse("{" + Encoding.UTF8.GetString(text.Members(0, text.Length).Span) + "}");
        Assert.Equal(written, whole.RootElement.EnumerateObject().Select(member => (member.Name,
            member.Value.GetProperty("name").GetString()!, member.Value.GetProperty("time").GetDouble())));

        void Add(string key, string name, double time)
        {
            text.Append(key, new(name, time));
            written.Add((key, name, time));
        }
    }

    [Theory]
    [InlineData("Ann", true)]
    [InlineData("\"\\名\U0001F600\u007F\u0085", true)]
    [InlineData("\ud800", true)]
    [InlineData("\0", false)]
    [InlineData("A\tnn", false)]
    [InlineData("\u001F", false)]
    public void A_record_is_written_as_counted_exactly_when_its_text_takes_its_count(string name, bool asCounted)
    {
        var text = new RecordText();
        text.Append("first", new("Ann", 13));
        var before = text.Length;
        text.Append("k", new(name, LongestTime));

        // The count holds a byte more for the braces about the whole.
        var counted = RecordSize.Of("k", name);
        Assert.Equal(asCounted, text.Length - before == counted - 1);
        Assert.Equal(asCounted, RecordSize.WrittenAsCounted("k", name, counted));
    }
}
