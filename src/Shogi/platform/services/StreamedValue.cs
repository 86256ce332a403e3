using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shogi.Platform;

/// <summary>
/// A value that a stream of changes builds up: its first event brings the whole value, and each later one only the
/// children that are new or changed. Every event gives the whole value as it now stands.
/// </summary>
public sealed class StreamedValue
{
    public const string WholeEvent = "whole", ChangeEvent = "change";

    private JsonNode? whole;
    private bool started;

    public DatabaseResult Apply(string eventType, string data)
    {
        try
        {
            var node = JsonNode.Parse(data);
            switch (eventType)
            {
                case WholeEvent:
                    (whole, started) = (node, true);
                    break;
                case ChangeEvent when started && whole is JsonObject children && node is JsonObject changed:
                    foreach (var (key, child) in changed.ToList())
                    {
                        changed.Remove(key);
                        children[key] = child;
                    }
                    break;
                default:
                    return new(null, $"The database sent an unexpected \"{eventType}\" event.");
            }
            return Snapshot.Parse(whole?.ToJsonString() ?? "null");
        }
        catch (JsonException error)
        {
            return new(null, "The database sent malformed JSON: " + error.Message);
        }
    }
}
