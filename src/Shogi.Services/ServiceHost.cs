using System.Net;
using System.Net.Sockets;

namespace Shogi.Services;

/// <summary>Runs the services inside the calling process, on a free loopback port.</summary>
public sealed class ServiceHost : IDisposable
{
    private static readonly TimeSpan LongestShutdown = TimeSpan.FromSeconds(2);

    private readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource stopRequested = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task running;

    private ServiceHost(Socket listener, ServiceOptions options, ILoggerProvider? log)
    {
        Address = $"http://{listener.LocalEndPoint}";
        running = Task.Run(() => RunAsync(listener, options, log));
    }

    /// <summary>Scheme, host and port, without a trailing slash.</summary>
    public string Address { get; }

    /// <summary>Completes once requests are being answered, or fails with the reason why they never will be.</summary>
    public Task Started => started.Task;

    /// <summary>The services' own parts, once <see cref="Started"/> has completed.</summary>
    internal IServiceProvider? Services { get; private set; }

    /// <summary>Returns at once. The port already listens, so early requests wait until the web app is up.</summary>
    /// <param name="log">Where the services' log goes; by default they have none.</param>
    public static ServiceHost Start(ServiceOptions options, ILoggerProvider? log = null)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(ServiceApp.ListenBacklog);
        return new ServiceHost(listener, options, log);
    }

    public void Dispose()
    {
        stopRequested.TrySetResult();
        running.Wait(LongestShutdown);
    }

    private async Task RunAsync(Socket listener, ServiceOptions options, ILoggerProvider? log)
    {
        try
        {
            var builder = CreateBuilder(listener);
            if (log is not null) builder.Logging.AddProvider(log);
            await using var app = ServiceApp.Build(builder, options);
            await app.StartAsync();
            Services = app.Services;
            started.SetResult();
            await stopRequested.Task;
            await app.StopAsync();
        }
        catch (Exception failure)
        {
            started.TrySetException(failure);
        }
        finally
        {
            listener.Dispose();
        }
    }

    // The empty builder reads no settings, watches no files and has no log: the process belongs to the game.
    private static WebApplicationBuilder CreateBuilder(Socket listener)
    {
        var builder = WebApplication.CreateEmptyBuilder(new() { ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddRoutingCore().AddSingleton<IHostLifetime, GuestLifetime>();
        builder.WebHost.UseKestrelCore()
            .UseSockets(sockets => sockets.CreateBoundListenSocket = _ => listener)
            .ConfigureKestrel(kestrel => kestrel.Listen(listener.LocalEndPoint!));
        return builder;
    }

    /// <summary>Takes the place of the default lifetime, which would swallow Ctrl+C and SIGTERM.</summary>
    private sealed class GuestLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
