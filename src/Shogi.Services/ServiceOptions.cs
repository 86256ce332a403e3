using System.Globalization;
using static System.Environment;

namespace Shogi.Services;

/// <exception cref="FormatException">A setting in the environment is unusable; the message says which.</exception>
public sealed record ServiceOptions
{
    /// <summary>The folder of the ranking's database; it is made when first needed.</summary>
    public string DataDirectory { get; init; } = GetEnvironmentVariable("SHOGI_DATA_DIR") is { Length: > 0 } folder
        ? folder
        : Path.Combine(GetFolderPath(SpecialFolder.LocalApplicationData, SpecialFolderOption.DoNotVerify), "Shogi");

    /// <summary>The engine holds a quicker answer back this long, so that a person can follow the moves.</summary>
    public TimeSpan MinimumThinkTime { get; init; } = TimeSpan.FromSeconds(0.7);

    /// <summary>Shortens the ordinary search, to let whole games run fast. Mates are solved as well as ever.</summary>
    public TimeSpan? SearchTimeCap { get; init; }

    /// <summary>Live streams of the ranking at once; each costs a connection and little else.</summary>
    public int MaxFollowers { get; init; } = Count("SHOGI_MAX_FOLLOWERS", 10_000);

    /// <summary>
    /// Plain reads of the ranking at once; past this, a read is refused at once. Each shares the text that every reader
    /// is sent, and holds little more than its connection, but the system holds up to 64 KB unsent for it, and on
    /// loopback its reader's buffer as well: a thousand slow ones held 170 MB of the kernel's memory.
    /// </summary>
    public int MaxReads { get; init; } = Count("SHOGI_MAX_READS", 500);

    /// <summary>Records waiting to be stored. They are stored together, so that a long queue soon clears.</summary>
    public int MaxWaitingWrites { get; init; } = Count("SHOGI_MAX_WRITES", 1_000);

    /// <summary>
    /// Records that the ranking keeps, counted in its file whichever process stored them; past this, a new record is
    /// refused. Every one is held in memory and sent to each newcomer: half a million of the longest are 80 MB at most.
    /// </summary>
    public int MaxRecords { get; init; } = Count("SHOGI_MAX_RECORDS", 500_000);

    /// <summary>
    /// Bytes of text that the ranking keeps, counted in its file with the records: past this, a new record is refused,
    /// and the text of the whole ranking is never longer, whatever its names. Unless set, as many as
    /// <see cref="MaxRecords"/> of the longest records take. Never more than <see cref="MostRankingBytes"/>.
    /// </summary>
    public int MaxRankingBytes
    {
        get => (int)Math.Min(maxRankingBytesSet ? field
            : rankingBytesFromEnvironment is > 0 and var set ? set
            : (long)MaxRecords * Ranking.RecordSize.Longest, MostRankingBytes);
        init => (field, maxRankingBytesSet) = (value, true);
    }

    /// <summary>
    /// The most that <see cref="MaxRankingBytes"/> may be: a gigabyte, half of the largest array. The text is held
    /// whole, beside the smaller copy that it grew from for as long as a reader still sends from that, and every
    /// newcomer is sent all of it: more would ask more of the machine than a ranking is worth.
    /// </summary>
    public const int MostRankingBytes = 1 << 30;

    /// <summary>A stream of the ranking that has had no event for this long is sent a comment line.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A reader of the ranking, a follower or a plain read, whose peer leaves what it is sent unacknowledged, or its
    /// window shut, for this long is taken to be gone: its connection is ended, and a follower's seat freed. Twice
    /// <see cref="HeartbeatInterval"/> unless set. Only Linux offers it; null leaves such a peer to the system's own
    /// limits, and to <see cref="StuckWriteLimit"/>.
    /// </summary>
    public TimeSpan? UnacknowledgedLimit
    {
        get => unacknowledgedLimitSet ? field : 2 * HeartbeatInterval;
        init => (field, unacknowledgedLimitSet) = (value, true);
    }

    /// <summary>
    /// A reader of the ranking, a follower or a plain read, to whom a write has not completed for this long has
    /// stopped reading: its connection is ended, and what it held freed. <see cref="Timeout.InfiniteTimeSpan"/>
    /// lifts the limit.
    /// </summary>
    public TimeSpan StuckWriteLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How often the ranking's file is looked at while anyone follows, since only looking can tell of another
    /// process's writes; this process's own are looked for as each batch is stored. <see cref="Timeout.InfiniteTimeSpan"/>
    /// turns the watch off.
    /// </summary>
    public TimeSpan WatchInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// The room, in bytes, that the large pieces of the ranking's changes on their way to followers may take between
    /// them. Less holds less memory; in a flood to ten thousand followers, 256 pieces on their way kept the pace of
    /// four times as many, and left the processors to other requests sooner: a problem read took 16 to 17 ms at the
    /// 99th percentile, against 23 to 28 ms.
    /// </summary>
    internal long FollowersRoom { get; init; } = 16 << 20;

    /// <summary>
    /// How long a follower waits for room before it is sent a small piece without: past that, readers that have
    /// stopped and hold the room keep the others waiting no longer.
    /// </summary>
    internal TimeSpan RoomWaitAtMost { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Followers that leave, from among at least twice as many, for the memory that they held to be given back once
    /// they have gone.
    /// </summary>
    internal int LeavingCrowd { get; init; } = 1000;

    /// <summary>The least time between two givings back of what crowds of followers held.</summary>
    internal TimeSpan GivingBackSpacing { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Bytes a second below which a follower's reader is too slow for large pieces: it is sent small ones, outside the
    /// room, which it would otherwise hold for seconds at a time.
    /// </summary>
    internal long SlowFollowerRate { get; init; } = 256 << 10;

    /// <summary>Engine searches at once. Each holds a thread and 8 MB of tables for as long as it thinks.</summary>
    public int MaxSearches { get; init; } = Count("SHOGI_MAX_SEARCHES", 8);

    private readonly bool unacknowledgedLimitSet, maxRankingBytesSet;
    // Nothing when unset.
    private readonly int rankingBytesFromEnvironment = Count("SHOGI_MAX_RANKING_BYTES", 0, MostRankingBytes);

    private static int Count(string name, int fallback, int most = int.MaxValue) => GetEnvironmentVariable(name) switch
    {
        null or "" => fallback,
        var text when int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            && count is > 0 && count <= most => count,
        _ => throw new FormatException(most == int.MaxValue
            ? $"{name} must be a whole number above zero, or be left unset."
            : $"{name} must be a whole number from 1 to {most}, or be left unset."),
    };
}
