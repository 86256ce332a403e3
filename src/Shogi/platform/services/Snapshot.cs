using System.Text;
using System.Text.Json;

namespace Shogi.Platform;

/// <summary>A value of the database as it was at one moment.</summary>
public sealed class Snapshot
{
    /// <summary>The value's text, a slice of what it was read from; none for a value made of children.</summary>
    private readonly ReadOnlyMemory<byte>? text;

    /// <param name="reader">At the value's first token, and left at its last.</param>
    /// <param name="json">What the reader reads.</param>
    private Snapshot(string key, ref Utf8JsonReader reader, ReadOnlyMemory<byte> json)
    {
        Key = key;
        Kind = reader.TokenType;
        int start = (int)reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                List<Snapshot> children = [];
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    children.Add(new(name, ref reader, json));
                }
                Children = children;
                break;
            case JsonTokenType.StartArray:
                reader.Skip();
                break;
            case JsonTokenType.String:
                Value = reader.GetString();
                break;
            case JsonTokenType.Number:
                Value = Encoding.UTF8.GetString(reader.ValueSpan);
                break;
        }

        // Its text is made only if asked for: of a large value, most never are.
        text = json[start..(int)reader.BytesConsumed];
    }

    /// <summary>A value made of the children given, such as the few of a large value that are shown.</summary>
    internal Snapshot(string key, IReadOnlyList<Snapshot> children) => (Key, Children) = (key, children);

    /// <summary>The name under which its parent holds it.</summary>
    public string Key { get; }

    /// <summary>As it was sent, or for a value made of children, their text in an object.</summary>
    public string RawJson => text is { } json
        ? Encoding.UTF8.GetString(json.Span)
        : $"{{{string.Join(',', Children.Select(child => $"{JsonSerializer.Serialize(child.Key)}:{child.RawJson}"))}}}";

    /// <summary>What its JSON is: an object, an array, a string, a number, true, false or null.</summary>
    public JsonTokenType Kind { get; } = JsonTokenType.StartObject;

    /// <summary>A string or a number as text; null for anything else.</summary>
    public string? Value { get; }

    /// <summary>In the order in which they were stored.</summary>
    public IReadOnlyList<Snapshot> Children { get; } = [];

    public static DatabaseResult Parse(string json)
    {
        try
        {
            return new(Of("", Encoding.UTF8.GetBytes(json)));
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException)
        {
            return new(null, "The database sent malformed JSON: " + error.Message);
        }
    }

    /// <summary>The value that the JSON holds, under the key given.</summary>
    /// <exception cref="JsonException">It is malformed.</exception>
    /// <exception cref="InvalidOperationException">A string in it is no text.</exception>
    internal static Snapshot Of(string key, ReadOnlyMemory<byte> json)
    {
        var reader = new Utf8JsonReader(json.Span);
        reader.Read();
        var value = new Snapshot(key, ref reader, json);

        // Anything after the value is malformed.
        reader.Read();
        return value;
    }

    public Snapshot? Child(string key)
    {
        foreach (var child in Children)
        {
            if (child.Key == key) return child;
        }
        return null;
    }

    public override string ToString() => $"Snapshot {{ value = {Value} }}";
}
