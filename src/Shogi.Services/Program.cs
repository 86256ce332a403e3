namespace Shogi.Services;

/// <summary>Runs the services alone, on the addresses given with --urls, so that players can share a ranking.</summary>
internal static class Program
{
    private static void Main(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        ServiceApp.Build(builder, new ServiceOptions()).Run();
    }
}
