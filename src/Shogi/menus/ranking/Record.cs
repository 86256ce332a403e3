using System.Globalization;

namespace Shogi.Vanteo;

/// <summary>A record of the ranking, as read back.</summary>
/// <param name="time">The plies that the win took.</param>
public sealed record Record(string key, string name, float time)
{
    /// <summary>The record that a child of "ranking" holds, if it has a usable name and time; the name composed.</summary>
    public static Record? From(Snapshot child) =>
        child.Child("name")?.Value is { } stored
        && RecordEntry.Normalise(stored) is var name
        && RecordEntry.IsName(name)
        && float.TryParse(child.Child("time")?.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float time)
        && time > 0
        && float.IsFinite(time)
            ? new(child.Key, name, time)
            : null;
}

public static class CommonUtility
{
    /// <summary>Rounds to two decimals, an exact half to the even neighbour.</summary>
    public static float ToRankingTime(float time) => MathF.Round(time * 100, MidpointRounding.ToEven) / 100;
}
