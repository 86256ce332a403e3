using Shogi.Platform;

namespace Shogi.Tests;

/// <summary>The hand-over of a followed value from the thread of its stream to the main thread.</summary>
public class FollowedValueTests
{
    private readonly StreamedValue value = new();
    private readonly FollowedValue followed = new();
    private int built;

    public FollowedValueTests() => Stream(StreamedValue.WholeEvent, "{}");

    [Fact]
    public void Changes_that_nobody_takes_are_built_once_when_taken_as_the_newest_value_and_never_again()
    {
        for (int i = 0; i < 1000; i++) Stream(StreamedValue.ChangeEvent, Record(i));
        Assert.Equal(0, built);

        var taken = Assert.Single(followed.Take()).Snapshot!;
        Assert.Equal(1, built);
        Assert.Equal(1000, taken.Children.Count);
        Assert.Equal("999", taken.Children[^1].Child("time")?.Value);

        Assert.Empty(followed.Take());
        Assert.Equal(1, built);
    }

    /// <summary>"v" is a changed value, anything else an error; what is taken keeps each error in its place.</summary>
    [Theory]
    [InlineData("v lost", "v lost")]
    [InlineData("v lost v", "lost v")]
    [InlineData("v refused v lost v v", "refused lost v")]
    [InlineData("lost refused", "lost refused")]
    public void An_error_keeps_its_place_and_a_later_value_supersedes_only_values(string reported, string taken)
    {
        followed.Take();
        foreach (string news in reported.Split(' '))
        {
            if (news == "v") followed.Changed(Built);
            else followed.Failed(news);
        }

        Assert.Equal(taken, string.Join(' ', followed.Take().Select(news => news.Error ?? "v")));
    }

    [Fact]
    public async Task Changes_applied_while_the_main_thread_takes_all_reach_it_and_none_goes_back()
    {
        const int changes = 5000;
        var stream = Task.Run(() =>
        {
            for (int i = 0; i < changes; i++) Stream(StreamedValue.ChangeEvent, Record(i));
        });

        int seen = 0;
        for (bool last = false; !last;)
        {
            last = stream.IsCompleted;
            foreach (var news in followed.Take())
            {
                int count = news.Snapshot!.Children.Count;
                Assert.True(count >= seen, $"{count} records after {seen}");
                seen = count;
            }
        }

        await stream;
        Assert.Equal(changes, seen);
    }

    private static string Record(int i) => $$$"""{"key{{{i}}}":{"name":"n{{{i}}}","time":{{{i}}}}}""";

    /// <summary>As the stream does it: applies an event, and reports the value as changed.</summary>
    private void Stream(string eventType, string data)
    {
        Assert.Null(value.Apply(eventType, data));
        followed.Changed(Built);
    }

    private DatabaseResult Built()
    {
        Interlocked.Increment(ref built);
        return value.ToSnapshot();
    }
}
