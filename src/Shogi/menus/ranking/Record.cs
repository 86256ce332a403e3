using System.Globalization;
using System.Text.Json;

namespace Shogi.Vanteo;

/// <summary>A record of the ranking, as read back.</summary>
/// <param name="time">The plies that the win took.</param>
public sealed record Record(string key, string name, float time)
{
    /// <summary>The record that a child of "ranking" holds, if it has a usable name and time; the name composed.</summary>
    public static Record? From(Snapshot child) => Read(child).Record;

    /// <summary>Why a child of "ranking" holds no record that the list can show; null if it holds one, or nothing.</summary>
    public static string? FaultOf(Snapshot child) => Read(child).Fault;

    private static (Record? Record, string? Fault) Read(Snapshot child)
    {
        if (child.Kind == JsonTokenType.Null) return (null, null);
        if (child.Kind != JsonTokenType.StartObject) return (null, "it is not an object");
        var (name, time) = (child.Child("name"), child.Child("time"));
        string? fault = (name, time) switch
        {
            (null, _) => "it has no name",
            ({ Kind: not JsonTokenType.String }, _) => "its name is not text",
            (_, null) => "it has no time",
            (_, { Kind: not JsonTokenType.Number }) => "its time is not a number",
            _ => null,
        };
        if (fault is not null) return (null, fault);

        string composed = RecordEntry.Normalise(name!.Value!);
        if (RecordEntry.FaultOf(composed) is { } refused)
        {
            string words = NameTable.Words(refused).English;
            return (null, $"its name is refused: {char.ToLowerInvariant(words[0])}{words[1..]}");
        }

        // A number too large for a float is read as infinite.
        float plies = float.Parse(time!.Value!, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(plies)) return (null, "its time is not a finite number");
        return plies > 0 ? (new(child.Key, composed, plies), null) : (null, "its time is not above zero");
    }
}

public static class CommonUtility
{
    /// <summary>Rounds to two decimals, an exact half to the even neighbour.</summary>
    public static float ToRankingTime(float time) => MathF.Round(time * 100, MidpointRounding.ToEven) / 100;
}
