using System.Globalization;
using System.Text;
using Shogi.Platform;

namespace Shogi.Tests;

/// <summary>
/// A followed value as its stream keeps it, ordered as it comes, and its hand-over from the thread of its stream to the
/// main thread.
/// </summary>
public class FollowedValueTests
{
    private readonly FollowedValue followed = new(new(Time, First: 3));
    private readonly StreamedValue value;

    public FollowedValueTests() => value = new(followed);

    [Fact]
    public void What_is_handed_over_is_the_first_children_by_their_number_the_earlier_of_equals_ahead()
    {
        Stream(StreamedValue.WholeEvent, """{"a":{"t":5},"b":{"t":3},"none":{"x":1},"c":{"t":5},"d":"5"}""");
        Assert.Equal("b a c", Taken());

        // A replaced child keeps the place of its first coming among equals; one that loses its number drops out.
        (string Change, string Shown)[] changes =
        [
            ("""{"e":{"t":1}}""", "e b a"),
            ("""{"a":{"t":9}}""", "e b c"),
            ("""{"a":{"t":5},"b":{"x":0}}""", "e a c"),
            ("""{"none":{"t":0.5},"e":null}""", "none a c"),
        ];
        foreach (var (change, shown) in changes)
        {
            Stream(StreamedValue.ChangeEvent, change);
            Assert.Equal(shown, Taken());
        }
    }

    [Fact]
    public void Changes_that_leave_the_first_children_as_they_are_hand_nothing_over_and_only_the_newest_waits()
    {
        Stream(StreamedValue.WholeEvent, """{"a":{"t":1},"b":{"t":2},"c":{"t":3}}""");
        followed.Take();
        for (int i = 0; i < 1000; i++) Stream(StreamedValue.ChangeEvent, $$$"""{"later{{{i}}}":{"t":3}}""");
        Assert.Empty(followed.Take());

        Stream(StreamedValue.ChangeEvent, """{"x":{"t":1.5}}""");
        Stream(StreamedValue.ChangeEvent, """{"y":{"t":0}}""");
        Assert.Equal("y a x", Taken());
    }

    /// <summary>"v" is a changed value, anything else an error; what is taken keeps each error in its place.</summary>
    [Theory]
    [InlineData("v lost", "v lost")]
    [InlineData("v lost v", "lost v")]
    [InlineData("v refused v lost v v", "refused lost v")]
    [InlineData("lost refused", "lost refused")]
    public void An_error_keeps_its_place_and_a_later_value_supersedes_only_values(string reported, string taken)
    {
        foreach (string news in reported.Split(' '))
        {
            if (news == "v") followed.Changed(new(Snapshot.Parse("{}").Snapshot));
            else followed.Failed(news);
        }

        Assert.Equal(taken, string.Join(' ', followed.Take().Select(news => news.Error ?? "v")));
    }

    [Fact]
    public async Task Changes_applied_while_the_main_thread_takes_all_reach_it_and_none_goes_back()
    {
        const int changes = 5000;
        Stream(StreamedValue.WholeEvent, "{}");
        var stream = Task.Run(() =>
        {
            for (int i = 1; i <= changes; i++) Stream(StreamedValue.ChangeEvent, $$$"""{"{{{i}}}":{"t":{{{-i}}}}}""");
        });

        int newest = 0;
        for (bool last = false; !last;)
        {
            last = stream.IsCompleted;
            foreach (var news in followed.Take())
            {
                int best = int.Parse(news.Snapshot!.Children is [var first, ..] ? first.Key : "0");
                Assert.True(best >= newest, $"{best} after {newest}");
                newest = best;
            }
        }

        await stream;
        Assert.Equal(changes, newest);
    }

    [Fact]
    public void Children_left_out_are_named_once_each_and_no_more_than_the_most_that_are_named()
    {
        var told = new FollowedValue(new(Time, First: 3) { WhyLeftOut = child => $"{child.Key} has no t" });
        var streamed = new StreamedValue(told);
        string Bad(int from, int to) =>
            $"{{{string.Join(',', Enumerable.Range(from, to - from).Select(i => $"\"b{i}\":{{}}"))},\"good\":{{\"t\":1}}}}";

        Assert.Null(streamed.Apply(StreamedValue.WholeEvent, Encoding.UTF8.GetBytes(Bad(0, 10))));
        Assert.Null(streamed.Apply(StreamedValue.ChangeEvent, Encoding.UTF8.GetBytes(Bad(5, 15))));
        Assert.Equal(
            Enumerable.Range(0, 15).Select(i => $"The database sent a record under \"b{i}\" that is left out: b{i} has no t."),
            told.Take().Select(news => news.Error).OfType<string>());

        // A hostile database may send millions; beyond the most, it is told once that no more are named.
        const int Most = FollowedValue.MostNamed;
        Assert.Null(streamed.Apply(StreamedValue.WholeEvent, Encoding.UTF8.GetBytes(Bad(0, Most + 100))));
        Assert.Null(streamed.Apply(StreamedValue.ChangeEvent, Encoding.UTF8.GetBytes(Bad(Most + 100, Most + 200))));
        var errors = told.Take().Select(news => news.Error).OfType<string>().ToList();
        Assert.Equal(Most - 15 + 1, errors.Count);
        Assert.Equal($"The database sent a record under \"b{Most - 1}\" that is left out: b{Most - 1} has no t.", errors[^2]);
        Assert.Contains($"more than {Most} records that are left out", errors[^1]);
    }

    /// <summary>A key of so many letters and then two emoji, and the part of it that is named.</summary>
    [Theory]
    [InlineData(98, 100)]
    [InlineData(99, 99)]
    [InlineData(100, 100)]
    public void A_long_key_is_named_by_its_start_without_half_of_a_pair(int letters, int named)
    {
        var key = new string('k', letters) + "\U0001F600\U0001F600";
        var told = new FollowedValue(new(Time, First: 3) { WhyLeftOut = _ => "no t" });
        var data = Encoding.UTF8.GetBytes($"{{\"{key}\":{{}}}}");
        Assert.Null(new StreamedValue(told).Apply(StreamedValue.WholeEvent, data));
        Assert.Equal($"The database sent a record under \"{key[..named]}…\" that is left out: no t.",
            Assert.Single(told.Take().Select(news => news.Error).OfType<string>()));
    }

    private static double? Time(Snapshot child) =>
        double.TryParse(child.Child("t")?.Value, CultureInfo.InvariantCulture, out double time) ? time : null;

    private void Stream(string eventType, string data) =>
        Assert.Null(value.Apply(eventType, Encoding.UTF8.GetBytes(data)));

    /// <returns>The keys of the one value taken.</returns>
    private string Taken() => string.Join(' ', Assert.Single(followed.Take()).Snapshot!.Children.Select(c => c.Key));
}
