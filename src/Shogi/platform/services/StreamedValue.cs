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
    /// that holds each: by default room for the largest ranking that the services keep, and a bound on what a hostile
    /// or broken database could make the game hold.
    /// </summary>
    public long LargestValue { get; init; } = 512L << 20;

    private const int ShareOfEachChild = 64;

    /// <summary>So many children in one event are placed on all cores.</summary>
    private const int ManyChildren = 1000;

    private static readonly IComparer<Placed> InOrder = Comparer<Placed>.Create((a, b) =>
        a.Order.CompareTo(b.Order) is var byOrder and not 0 ? byOrder : a.Arrival.CompareTo(b.Arrival));

    private readonly ChildOrder order = followed.Order;
    private readonly Dictionary<string, Held> children = [];
    private SortedSet<Placed> ordered = new(InOrder);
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
        catch (Exception error) when (
            (error is AggregateException { InnerException: { } inner } ? inner : error) is var cause
            && cause is JsonException or InvalidOperationException)
        {
            return "The database sent malformed JSON: " + cause.Message;
        }
    }

    private string? ApplyChildren(ref Utf8JsonReader reader, ReadOnlySpan<byte> data, bool whole)
    {
        // The text of each child is read first, and is what is kept; its place in the order is then found for all
        // of them at once, on as many threads as there are cores when they are many, such as a whole large ranking.
        List<(string Key, byte[] Raw)> brought = [];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            int start = (int)reader.TokenStartIndex;
            reader.Skip();
            brought.Add((key, data[start..(int)reader.BytesConsumed].ToArray()));
        }

        // What follows the value's end, if anything, is found malformed here.
        reader.Read();

        var places = new (double? Order, string? LeftOut)[brought.Count];
        void Place(int i)
        {
            var child = Snapshot.Of(brought[i].Key, brought[i].Raw);
            places[i].Order = order.Key(child);
            if (places[i].Order is null) places[i].LeftOut = order.WhyLeftOut(child);
        }
        if (brought.Count < ManyChildren)
        {
            for (int i = 0; i < brought.Count; i++) Place(i);
        }
        else
        {
            Parallel.For(0, brought.Count, Place);
        }

        long thisEvent = ++events;
        bool shownChanged = whole;
        children.EnsureCapacity(children.Count + brought.Count);
        List<Placed> placedAtOnce = new(whole ? brought.Count : 0);
        for (int i = 0; i < brought.Count; i++)
        {
            var ((key, raw), place) = (brought[i], places[i].Order);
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
            if (place is not { } now) continue;
            if (whole) placedAtOnce.Add(new(now, arrival, key));
            else shownChanged |= Add(new(now, arrival, key));
        }

        // A whole value is ordered in one sort, which costs less than placing its children one by one.
        if (whole) ordered = new(placedAtOnce, InOrder);

        // Only once the event is applied in full: one that is not is refused whole, with its reason.
        followed.LeftOut(places.Index().Where(place => place.Item.LeftOut is not null)
            .Select(place => (brought[place.Index].Key, place.Item.LeftOut!)));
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

    /// <remarks>
    /// A class, so that the ordered set runs on the code that the runtime shares between all classes and has compiled
    /// already, rather than compiling code for it alone while the first whole value is placed.
    /// </remarks>
    private sealed record Placed(double Order, long Arrival, string Key);
}
