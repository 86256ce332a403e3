using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shogi.Platform;

/// <summary>
/// A value that a stream of changes builds up: its first event brings the whole value, and each later one only the
/// children that are new or changed. The stream applies events on its own thread while another takes the value.
/// </summary>
public sealed class StreamedValue
{
    public const string WholeEvent = "whole", ChangeEvent = "change";

    private readonly Lock gate = new();
    private JsonNode? whole;
    private bool started;

    /// <returns>Why the event could not be applied, or null once it is.</returns>
    public string? Apply(string eventType, string data)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(data);
        }
        catch (JsonException error)
        {
            return "The database sent malformed JSON: " + error.Message;
        }

        lock (gate)
        {
            switch (eventType)
            {
                case WholeEvent:
                    (whole, started) = (node, true);
                    return null;
                case ChangeEvent when started && whole is JsonObject children && node is JsonObject changed:
                    foreach (var (key, child) in changed.ToList())
                    {
                        changed.Remove(key);
                        children[key] = child;
                    }
                    return null;
                default:
                    return $"The database sent an unexpected \"{eventType}\" event.";
            }
        }
    }

    /// <summary>The whole value as it now stands. Each call builds it anew, which costs as much as the value is large.</summary>
    public DatabaseResult ToSnapshot()
    {
        string json;
        lock (gate) json = whole?.ToJsonString() ?? "null";
        return Snapshot.Parse(json);
    }
}
