using System.Text.Json;

namespace Shogi.Platform;

/// <summary>
/// A value that a stream of changes builds up: its first event brings the whole value, and each later one only the
/// children that are new or changed. Each event costs only as much as it holds, however many children the value has,
/// and whenever it changes the children handed over, they are built and handed to the follower.
/// </summary>
/// <remarks>
/// The stream applies its events one after another on a thread of its own. An event that cannot be applied in full may
/// leave the value half changed, but then nothing is handed over: the stream is given up and followed anew from the
/// whole value.
/// </remarks>
public sealed class StreamedValue(FollowedValue followed)
{
    public const string WholeEvent = "whole", ChangeEvent = "change";

    /// <summary>
    /// The most bytes that the children kept may come to, their keys and text counted with a share for the structure
    /// that holds each: by default many times a ranking of a hundred thousand records, and a bound on what a hostile or
    /// broken database could make the game hold.
    /// </summary>
    public long LargestValue { get; init; } = 128 << 20;

    private const int ShareOfEachChild = 64;

    private static readonly IComparer<Placed> InOrder = Comparer<Placed>.Create((a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Arrival.CompareTo(b.Arrival));

    private readonly ChildOrder order = followed.Order;
    private readonly Dictionary<string, Held> children = [];
    private readonly SortedSet<Placed> ordered = new(InOrder);
    private long arrivals, events, size;
    private bool started;

    /// <summary>The last of the children handed over, or null while there are fewer than the order takes.</summary>
    private Placed? lastHandedOver;

    /// <returns>Why the event could not be applied, or null once it is.</returns>
    public string? Apply(string eventType, ReadOnlySpan<byte> data)
    {
        if (eventType is not (WholeEvent or ChangeEvent) || eventType == ChangeEvent && !started)
            return $"The database sent an unexpected \"{eventType}\" event.";

        bool whole = eventType == WholeEvent;
        if (whole)
        {
            (started, size) = (true, 0);
            children.Clear();
            ordered.Clear();
        }

        try
        {
            var reader = new Utf8JsonReader(data);
            reader.Read();
            if (whole && reader.TokenType == JsonTokenType.Null)
            {
                // Nothing stored yet. What follows, if anything, is found malformed here.
                reader.Read();
                return HandOver(true);
            }
            return reader.TokenType == JsonTokenType.StartObject
                ? ApplyChildren(ref reader, data, whole)
                : $"The database sent a {eventType} value that is no object: {reader.TokenType}.";
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException)
        {
            return "The database sent malformed JSON: " + error.Message;
        }
    }

    private string? ApplyChildren(ref Utf8JsonReader reader, ReadOnlySpan<byte> data, bool whole)
    {
        long thisEvent = ++events;
        bool shownChanged = whole;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            int start = (int)reader.TokenStartIndex;
            double? place;
            using (var child = JsonDocument.ParseValue(ref reader))
                place = order.Key(Snapshot.Of(key, child.RootElement));
            byte[] raw = data[start..(int)reader.BytesConsumed].ToArray();

            long arrival = ++arrivals;
            if (children.TryGetValue(key, out var old))
            {
                if (old.Event == thisEvent) return $"The database sent an event that repeats the key \"{key}\".";
                arrival = old.Arrival;
                size -= old.Size;
                if (old.Order is { } was) shownChanged |= Remove(new(was, arrival, key));
            }

            var held = new Held(arrival, place, raw, key.Length + raw.Length + ShareOfEachChild, thisEvent);
            children[key] = held;
            if ((size += held.Size) > LargestValue)
                return $"The database sent a value of more than {LargestValue >> 20} MB.";
            if (place is { } now) shownChanged |= Add(new(now, arrival, key));
        }

        // What follows the value's end, if anything, is found malformed here.
        reader.Read();
        return HandOver(shownChanged);
    }

    private bool Add(Placed child)
    {
        ordered.Add(child);
        return IsHandedOver(child);
    }

    private bool Remove(Placed child)
    {
        bool was = IsHandedOver(child);
        ordered.Remove(child);
        return was;
    }

    private bool IsHandedOver(Placed child) => lastHandedOver is not { } last || InOrder.Compare(child, last) <= 0;

    /// <summary>Builds the children handed over and hands them to the follower, if they may have changed.</summary>
    private string? HandOver(bool changed)
    {
        if (!changed) return null;
        var first = ordered.Take(order.First).ToList();
        lastHandedOver = first.Count == order.First ? first[^1] : null;
        followed.Changed(new(new Snapshot(
            "", [.. first.Select(child => Snapshot.Of(child.Key, children[child.Key].Raw))])));
        return null;
    }

    /// <summary>A child as kept: its raw JSON, and its place in the order, if it has one.</summary>
    /// <param name="Arrival">Counts up as keys first come.</param>
    /// <param name="Size">What it counts for against <see cref="LargestValue"/>.</param>
    /// <param name="Event">The event that brought it last, by which a key repeated within one event is found.</param>
    private readonly record struct Held(long Arrival, double? Order, byte[] Raw, long Size, long Event);

    private readonly record struct Placed(double Order, long Arrival, string Key);
}
