using System.Buffers;

namespace Shogi.Services.Ranking;

/// <summary>
/// The one rule for a record's key, which the services hold a key to both when it is sent and when another program
/// has stored it: letters, digits, hyphens and underscores of ASCII, so that a key is the same text in any encoding and
/// a part of a path as it is.
/// </summary>
internal static class RecordKey
{
    /// <summary>What a client is told of a key that is refused.</summary>
    public const string Rule = "A key is 1 to 64 letters, digits, hyphens or underscores.";

    private static readonly SearchValues<char> Taken =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    public static bool IsTaken(string key) =>
        key.Length is > 0 and <= RecordSize.LongestKey && !key.AsSpan().ContainsAnyExcept(Taken);
}
