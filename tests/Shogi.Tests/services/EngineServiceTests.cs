/*
 * Asks the engine for moves over HTTP and checks the exact answer, the refusals, the least
 * thinking time and the bound on searches running at once. Each test starts a TestServices of its
 * own, adjusting its options where the defaults would hide what is tested, and disposes of it at
 * the end.
 */
extern alias services;

using System.Diagnostics;
using System.Net;
using static Shogi.Tests.Services.TestServices;

namespace Shogi.Tests.Services;

public class EngineServiceTests
{
    private const string Start = services::Shogi.Services.Rules.Sfen.Start;
    private const string MateInOne = "4k4/9/4+P4/9/9/9/9/9/9 b G 1";

    /// <summary>
    /// G*5b is a drop, a plus after the squares is a promotion, and a side already mated answers
    /// resign.
    /// </summary>
    [Theory]
    [InlineData("shogi3", MateInOne, "G*5b")]
    [InlineData("shogi_mate", "9/9/9/9/9/9/4+p4/9/4K4 w g 1", "G*5h")] // The letter tells the side, not the number.
    [InlineData("shogi_11", "7lk/7l1/7GP/9/9/9/9/9/4K4 b - 1", "1c1b+")]
    [InlineData("shogi3", "4k4/4G4/4P4/9/9/9/9/9/9 w - 0", "resign")]
    public async Task Answers_in_the_exact_shape_that_the_game_reads(string endpoint, string position, string move)
    {
        using var services = new TestServices();

        var response = await services.AskEngine(position, 10_000, endpoint);

        // Compared as text and not as parsed JSON, so even the space after the colon counts.
        Assert.Equal($$"""{"bestmove": "{{move}}"}""", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Refuses_bad_positions_and_byoyomi()
    {
        using var services = new TestServices();
        string[] positions =
        [
            "",
            "4k4/9/9/9/9/9/9/4K4 b - 1", // Eight ranks.
            "4k4/9/9/9/9/9/9/9/4K5 b - 1", // Ten files.
            "4k4/9/9/9/9/9/9/9/4K3+G b - 1",
            "4k4/9/9/9/9/9/9/9/4K4 x - 1",
            "4k4/9/9/9/9/9/9/9/4K4 b K 1",
            "4k4/9/9/9/9/9/9/9/4K4 b 99999999999P 1",
            "4k4/9/9/9/9/9/9/9/3KK4 b - 1",
            "4k4/9/9/9/9/9/9/+R8/4K4 b Rr 1", // Three rooks.
            "4k4/9/9/9/P8/P8/9/9/4K4 b - 1",
            "4k4/N8/9/9/9/9/9/9/4K4 b - 1", // A knight that can never move.
            "4k4/4G4/9/9/9/9/9/9/4K4 b - 1", // The king could be taken.
        ];

        await Assert.AllAsync(positions, position => AssertRefused(400, services.AskEngine(position)));
        // The position is a good one here, so only the byoyomi can be the cause; 0 and 10,001 lie
        // just outside the range.
        await Assert.AllAsync([0, -1, 10_001], byoyomi => AssertRefused(400, services.AskEngine(Start, byoyomi)));
        await AssertRefused(400, services.Http.GetAsync("/default/shogi3"));
    }

    [Fact]
    public async Task Holds_a_quick_answer_back()
    {
        using var services = new TestServices(options => options with { MinimumThinkTime = TimeSpan.FromSeconds(0.5) });
        // Takes the cost of the first request out of the measurement, which could otherwise pass
        // for the holding back.
        await services.AskEngine(MateInOne, byoyomi: 1);
        var clock = Stopwatch.StartNew();

        await services.AskEngine(MateInOne);

        // Slightly under the half second, to allow for coarse timers; there is no upper bound, so
        // a slow machine does not fail.
        Assert.InRange(clock.ElapsedMilliseconds, 450, long.MaxValue);
    }

    [Fact]
    public async Task Searches_are_bounded_and_end_when_their_callers_go()
    {
        // Without a cap, searches from the start position last long enough to hold their places
        // while the others arrive.
        using var services = new TestServices(options => options with { SearchTimeCap = null });
        using var callers = new CancellationTokenSource();
        // Nothing is sent until WhenAny goes through this sequence; going through it again would
        // send nine more requests.
        var requests = Enumerable.Range(0, 9).Select(_ => services.AskEngine(Start, 10_000, cancel: callers.Token));

        // The refusal has to come first, while the admitted searches are still thinking.
        await AssertRefused(429, await Task.WhenAny(requests));
        await callers.CancelAsync();

        // Succeeds only if the cancelled searches have given up their places.
        Assert.Equal(HttpStatusCode.OK, (await services.AskEngine(MateInOne, 10_000)).StatusCode);
    }
}
