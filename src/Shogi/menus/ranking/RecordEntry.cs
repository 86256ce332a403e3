namespace Shogi.Vanteo;

/// <summary>A record of the ranking, as written.</summary>
public static class RecordEntry
{
    /// <summary>The longest name, in characters once composed, that the ranking takes.</summary>
    public const int LongestName = NameTable.LongestName;

    /// <summary>
    /// Whether a name may stand in the list beside everyone else's: something in it is seen, and nothing in it turns
    /// the text around it, hides, or is no character at all. The ranking service holds names to the same rule.
    /// </summary>
    public static bool IsName(string name) => FaultOf(name) is null;

    /// <summary>Why the name is refused, or null if it is taken.</summary>
    internal static NameFault? FaultOf(string name) => NameTable.FaultOf(name);

    /// <summary>The name in the one form in which it is counted, drawn and stored.</summary>
    public static string Normalise(string name) => NameTable.Normalise(name);

    /// <summary>Whether the ranking takes a win of this many plies: it refuses a time that is not above zero.</summary>
    public static bool IsTime(float time) => CommonUtility.ToRankingTime(time) > 0;

    public static Dictionary<string, object> ToDictionary(string name, float time) =>
        new() { ["name"] = Normalise(name), ["time"] = CommonUtility.ToRankingTime(time) };
}
