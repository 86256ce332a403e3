using static System.Environment;

namespace Shogi.Services;

public sealed record ServiceOptions
{
    /// <summary>The folder of the ranking's database; it is made when first needed.</summary>
    public string DataDirectory { get; init; } = GetEnvironmentVariable("SHOGI_DATA_DIR") is { Length: > 0 } folder
        ? folder
        : Path.Combine(GetFolderPath(SpecialFolder.LocalApplicationData, SpecialFolderOption.DoNotVerify), "Shogi");

    /// <summary>The engine holds a quicker answer back this long, so that a person can follow the moves.</summary>
    public TimeSpan MinimumThinkTime { get; init; } = TimeSpan.FromSeconds(0.7);

    /// <summary>Shortens the ordinary search, to let whole games run fast. Mates are solved as well as ever.</summary>
    public TimeSpan? SearchTimeCap { get; init; }
}
