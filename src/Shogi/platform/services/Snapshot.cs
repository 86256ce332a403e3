using System.Text.Json;

namespace Shogi.Platform;

/// <summary>A value of the database as it was at one moment.</summary>
public sealed class Snapshot
{
    private readonly string? rawJson;

    private Snapshot(string key, JsonElement json)
    {
        Key = key;
        rawJson = json.GetRawText();
        Value = json.ValueKind switch
        {
            JsonValueKind.String => json.GetString(),
            JsonValueKind.Number => rawJson,
            _ => null,
        };
        Children = json.ValueKind == JsonValueKind.Object
            ? [.. json.EnumerateObject().Select(child => new Snapshot(child.Name, child.Value))]
            : [];
    }

    /// <summary>A value made of the children given, such as the few of a large value that are shown.</summary>
    internal Snapshot(string key, IReadOnlyList<Snapshot> children) => (Key, Children) = (key, children);

    /// <summary>The name under which its parent holds it.</summary>
    public string Key { get; }

    /// <summary>As it was sent, or for a value made of children, their text in an object.</summary>
    public string RawJson => rawJson
        ?? $"{{{string.Join(',', Children.Select(child => $"{JsonSerializer.Serialize(child.Key)}:{child.RawJson}"))}}}";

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

    internal static Snapshot Of(string key, JsonElement json) => new(key, json);

    /// <param name="json">Valid JSON.</param>
    internal static Snapshot Of(string key, ReadOnlyMemory<byte> json)
    {
        using var document = JsonDocument.Parse(json);
        return new(key, document.RootElement);
    }

    public Snapshot? Child(string key) => Children.FirstOrDefault(child => child.Key == key);

    public override string ToString() => $"Snapshot {{ value = {Value} }}";
}
