using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Shogi.Services.Engine;
using Shogi.Services.Problems;
using Shogi.Services.Ranking;

namespace Shogi.Services;

/// <summary>The routes of all the services, and the handling of failure that they share.</summary>
internal static class ServiceApp
{
    private const int MaxBodyBytes = 4096, MaxUnsentBytes = 16 << 10;

    /// <summary>
    /// Connections that may wait to be accepted: thousands of followers that come back at once after a restart or a
    /// break in the network would overflow the web server's usual queue, and each that overflows waits a second or
    /// more for its next try. The system may hold it to a lower limit of its own.
    /// </summary>
    public const int ListenBacklog = 16_384;

    public static WebApplication Build(WebApplicationBuilder builder, ServiceOptions options)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;

            // A reader of the ranking may take as long as it needs, so long as each write to it completes in time:
            // the ranking's own limit on a stuck write cuts it off otherwise.
            kestrel.Limits.MinResponseDataRate = null;
        });
        builder.Services.AddHostedService<WarmUp>();

        // Blocks that are let go of once a crowd of followers has gone, so that the collection then gives them back.
        var blocks = new ConnectionBlocks();
        builder.Services.AddSingleton<IMemoryPoolFactory<byte>>(blocks);

        // What a connection has written waits here until its socket takes it, and a connection keeps the room that
        // it once needed for as long as it lasts: a follower of the ranking lasts a long time. Once this much waits,
        // a write waits until the socket has taken all but half of it: less would make every slice of a whole that
        // goes to a crowd wait its turn again, and the crowd take it far more slowly.
        builder.Services.Configure<SocketTransportOptions>(sockets =>
        {
            sockets.MaxWriteBufferSize = MaxUnsentBytes;
            sockets.Backlog = ListenBacklog;
        });
        var app = builder.Build();
        app.Use((context, next) => GuardAsync(context, next, app));

        var engine = new EngineEndpoint(options);
        foreach (var name in EngineEndpoint.Names) app.MapGet($"/default/{name}", engine.AnswerAsync);

        var store = new RankingStore(options, app.Logger);
        var feed = new RankingFeed(store, options, app.Logger, blocks.DropKeptBlocks);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            feed.Dispose();
            store.Dispose();
        });
        var ranking = new RankingEndpoint(
            store, feed, options.UnacknowledgedLimit, options.StuckWriteLimit, options.MaxReads);
        app.MapGet("/db/ranking", ranking.ReadAsync);
        app.MapPatch("/db/ranking/{key}", ranking.WriteAsync);

        app.MapGet("/db/{plies:int}mate/{number:int}", ReadProblemAsync);
        app.MapPost("/auth/anonymous", SignInAsync);
        return app;
    }

    private static Task ReadProblemAsync(HttpContext context)
    {
        var problem = ProblemSet.Find(Number("plies"), Number("number"))
            ?? throw new BadHttpRequestException("There is no such problem.", StatusCodes.Status404NotFound);

        // A position needs no escaping, and the serializer would turn the plus of a promoted piece into a code.
        return context.Response.WriteJsonTextAsync($"\"{problem}\"");

        int Number(string name) => int.Parse((string)context.GetRouteValue(name)!);
    }

    // Nothing is tied to an account, so there is nothing to store.
    private static Task SignInAsync(HttpContext context) =>
        context.Response.WriteAsJsonAsync(new { userId = Guid.NewGuid().ToString("N"), displayName = "Guest" });

    /// <summary>Gives every failure its status and a reason. A handler refuses a request by throwing.</summary>
    private static async Task GuardAsync(HttpContext context, RequestDelegate next, WebApplication app)
    {
        // Otherwise a shutdown would wait for every search and every live ranking stream.
        using var abortOnShutdown = app.Lifetime.ApplicationStopping.Register(context.Abort);
        var response = context.Response;
        try
        {
            if (context.Request.ContentLength > MaxBodyBytes)
            {
                // The body is left unread, so the server closes the connection after the answer; a client told so
                // sends its next request on another, rather than on one that is reset under it.
                response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                response.Headers.Connection = "close";
            }
            else await next(context);

            if (response is { StatusCode: >= 400 and var status, HasStarted: false })
                await response.WriteErrorAsync(status, RefusalReasons.Reason(status));
        }
        catch (BadHttpRequestException refusal)
        {
            await response.WriteErrorAsync(refusal.StatusCode, refusal.Message);
        }
        catch (RankingUnavailableException failure) when (!response.HasStarted)
        {
            app.Logger.LogError(failure.InnerException, "The ranking database failed.");
            await response.WriteErrorAsync(StatusCodes.Status503ServiceUnavailable, failure.Message);
        }
    }

    extension(HttpResponse response)
    {
        public Task WriteJsonTextAsync(string json)
        {
            response.ContentType = "application/json; charset=utf-8";
            return response.WriteAsync(json);
        }

        private Task WriteErrorAsync(int status, string reason)
        {
            response.StatusCode = status;

            // A refusal for want of room: the game's client tries again after a pause of its own anyway.
            if (status is StatusCodes.Status429TooManyRequests or StatusCodes.Status503ServiceUnavailable)
                response.Headers.RetryAfter = "5";
            return response.WriteJsonTextAsync(RefusalReasons.Json(reason));
        }
    }
}
