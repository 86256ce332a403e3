using System.Text.Json;

namespace Shogi.Platform;

/// <summary>A value of the database as it was at one moment.</summary>
public sealed class Snapshot
{
    private Snapshot(string key, JsonElement json)
    {
        Key = key;
        RawJson = json.GetRawText();
        Value = json.ValueKind switch
        {
            JsonValueKind.String => json.GetString(),
            JsonValueKind.Number => RawJson,
            _ => null,
        };
        Children = json.ValueKind == JsonValueKind.Object
            ? [.. json.EnumerateObject().Select(child => new Snapshot(child.Name, child.Value))]
            : [];
    }

    /// <summary>The name under which its parent holds it.</summary>
    public string Key { get; }

    public string RawJson { get; }

    /// <summary>A string or a number as text; null for anything else.</summary>
    public string? Value { get; }

    /// <summary>In the order in which they were stored.</summary>
    public IReadOnlyList<Snapshot> Children { get; }

    public static DatabaseResult Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return new(new Snapshot("", document.RootElement));
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException)
        {
            return new(null, "The database sent malformed JSON: " + error.Message);
        }
    }

    public Snapshot? Child(string key) => Children.FirstOrDefault(child => child.Key == key);

    public override string ToString() => $"Snapshot {{ value = {Value} }}";
}
