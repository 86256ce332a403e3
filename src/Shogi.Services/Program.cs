namespace Shogi.Services;

/// <summary>Runs the services alone, on the addresses given with --urls, so that players can share a ranking.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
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
        ServiceApp.Build(builder, options).Run();
        return 0;
    }
}
