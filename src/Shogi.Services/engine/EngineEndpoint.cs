using System.Collections.Concurrent;
using System.Diagnostics;
using Shogi.Services.Rules;

namespace Shogi.Services.Engine;

/// <summary>Answers a position with a move, from a bounded pool of players.</summary>
internal sealed class EngineEndpoint(ServiceOptions options)
{
    /// <summary>The game asks under three names, and gets the same engine under each.</summary>
    public static readonly string[] Names = ["shogi3", "shogi_mate", "shogi_11"];

    private const int MaxByoyomi = 10_000;

    private readonly SemaphoreSlim seats = new(options.MaxSearches);

    // A stack, so that a lone game keeps meeting the one player who knows it, and no second one's tables are made.
    private readonly ConcurrentStack<Player> idlePlayers = new();

    public async Task AnswerAsync(HttpContext context)
    {
        var clock = Stopwatch.StartNew();
        var byoyomi = ReadByoyomi(context.Request.Query["byoyomi"]);
        var board = ReadPosition(context.Request.Query["position"]);
        var move = await ThinkAsync(board, byoyomi, clock, context.RequestAborted);

        var pause = (options.MinimumThinkTime < byoyomi ? options.MinimumThinkTime : byoyomi) - clock.Elapsed;
        if (pause > TimeSpan.Zero) await Task.Delay(pause, context.RequestAborted);

        // Written by hand, because the game finds the move by counting characters, the blank included.
        await context.Response.WriteJsonTextAsync($$"""{"bestmove": "{{move?.ToString() ?? "resign"}}"}""");
    }

    private async Task<Move?> ThinkAsync(Board board, TimeSpan byoyomi, Stopwatch clock, CancellationToken cancel)
    {
        if (!await seats.WaitAsync(byoyomi / 10, cancel))
            throw new BadHttpRequestException("Too many searches are running.", StatusCodes.Status429TooManyRequests);
        try
        {
            // On a thread of its own: in the pool, a search would hold up the other requests.
            return await Task.Factory.StartNew(Think, cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        finally
        {
            seats.Release();
        }

        Move? Think()
        {
            var player = idlePlayers.TryPop(out var idle) ? idle : new Player(Random.Shared);
            var move = player.ChooseMove(board, byoyomi - clock.Elapsed, options.SearchTimeCap, cancel);
            idlePlayers.Push(player);
            return move;
        }
    }

    private static TimeSpan ReadByoyomi(string? text) =>
        int.TryParse(text, out var milliseconds) && milliseconds is >= 1 and <= MaxByoyomi
            ? TimeSpan.FromMilliseconds(milliseconds)
            : throw new BadHttpRequestException($"byoyomi is a number of milliseconds from 1 to {MaxByoyomi}.");

    private static Board ReadPosition(string? text)
    {
        try
        {
            return Sfen.Parse(text ?? "");
        }
        catch (FormatException fault)
        {
            throw new BadHttpRequestException(fault.Message, fault);
        }
    }
}
