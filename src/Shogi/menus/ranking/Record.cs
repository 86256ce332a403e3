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

        // A name or a time is read as its text, so that a number stored as a name, or a time stored as text, serves.
        // A number too large for a float is read as infinite.
        float plies = 0;
        string? fault = (name?.Value, time?.Value) switch
        {
            _ when name is null => "it has no name",
            (null, _) => "its name is not text",
            _ when time is null => "it has no time",
            (_, var text) when !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out plies) =>
                "its time is not a number",
            _ when !float.IsFinite(plies) => "its time is not a finite number",
            _ when plies <= 0 => "its time is not above zero",
            _ => null,
        };
        if (fault is not null) return (null, fault);

        string composed = RecordEntry.Normalise(name!.Value!);
        if (RecordEntry.FaultOf(composed) is not { } refused) return (new(child.Key, composed, plies), null);

        string words = NameTable.Words(refused).English;
        return (null, $"its name is refused: {char.ToLowerInvariant(words[0])}{words[1..]}");
    }
}

public static class CommonUtility
{
    /// <summary>Rounds to two decimals, an exact half to the even neighbour.</summary>
    public static float ToRankingTime(float time) => MathF.Round(time * 100, MidpointRounding.ToEven) / 100;
}
