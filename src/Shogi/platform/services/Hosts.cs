namespace Shogi.Platform;

/// <summary>Scheme and host of the three engine endpoints, and of the database, which also signs players in.</summary>
public sealed record Hosts(string Engine, string Engine2, string Engine3, string Database)
{
    private static readonly string[] Settings =
        ["SHOGI_ENGINE_HOST", "SHOGI_ENGINE_HOST2", "SHOGI_ENGINE_HOST3", "SHOGI_DATABASE_HOST"];

    /// <param name="setting">Reads an environment variable.</param>
    /// <param name="startBuiltIn">Starts the built-in services, if a host is unset, and gives their address.</param>
    /// <exception cref="FormatException">A setting is no URL; the message is for the player.</exception>
    public static Hosts FromSettings(Func<string, string?> setting, Func<string> startBuiltIn)
    {
        string?[] given = [.. Settings.Select(name => Parse(name, setting(name)))];
        string builtIn = given.Contains(null) ? startBuiltIn() : "";
        return new(given[0] ?? builtIn, given[1] ?? builtIn, given[2] ?? builtIn, given[3] ?? builtIn);
    }

    private static string? Parse(string name, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;

        // Request URLs are logged, so a password in one would be too.
        return Uri.TryCreate(value, UriKind.Absolute, out var url)
            && url is { Scheme: "http" or "https", UserInfo: "", Query: "", Fragment: "" }
            ? url.AbsoluteUri.TrimEnd('/')
            : throw new FormatException($"{name} must be a URL such as https://example.com:5080, or be left unset.");
    }
}
