using Shogi.Platform;

namespace Shogi.Services;

/// <summary>Runs the services alone, on the addresses given with --urls, so that players can share a ranking.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // Names are composed by the system's ICU: without it the ranking could take none.
        try
        {
            Icu.Require();
        }
        catch (DllNotFoundException missing)
        {
            Console.Error.WriteLine(missing.Message);
            return 1;
        }

        ServiceOptions options;
        try
        {
            options = new ServiceOptions();
        }
        catch (FormatException badSetting)
        {
            Console.Error.WriteLine(badSetting.Message);
            return 1;
        }

        var builder = WebApplication.CreateBuilder(args);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        // This one logs only the start and end of each request, and merely being on gives every request, a follower
        // of the ranking among them, a scope and an activity that it keeps while it lasts.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        ServiceApp.Build(builder, options).Run();
        return 0;
    }
}
