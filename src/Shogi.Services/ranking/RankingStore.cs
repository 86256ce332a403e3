using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Shogi.Services.Ranking;

internal sealed record RankingRecord(string Name, double Time);

/// <summary>A record as stored, with the number that orders it among all the others.</summary>
internal sealed record StoredRecord(long Id, string Key, RankingRecord Record);

internal sealed class RankingUnavailableException(Exception cause) : Exception("The ranking is unavailable.", cause);

/// <summary>What the key of a write holds once the write has been through the file.</summary>
internal enum WriteResult
{
    /// <summary>The record written, stored now or before.</summary>
    Stored,

    /// <summary>Another record, which stays.</summary>
    KeyTaken,

    /// <summary>Nothing: the ranking holds as many records as it may keep.</summary>
    RankingFull,
}

/// <summary>
/// How far one look at the file went: the number of the last row read, which may be one that was passed over, and the
/// file's version as it was before the look.
/// </summary>
internal readonly record struct Look(long ReadThrough, long Version);

/// <summary>
/// The records, which are only ever added to, in one file that other processes may share. This process writes
/// through one connection: the writes waiting for it are stored together in one transaction, which is synced before
/// any of them is answered. A second connection reads. A connection that fails is opened anew by the next call, so
/// a bad folder fails only the calls made while it is bad, and any failure fails only the calls that met it.
/// </summary>
/// <remarks>
/// The file counts its own records and their bytes, by triggers that every connection runs, whichever program it
/// belongs to. The writer reads the two once for each batch, inside the transaction that holds the file for it, so that
/// nobody else can store a record between its look at them and its commit, and counts on from them as it stores. It
/// then writes the totals itself, once, before it commits: meanwhile the file's row of <c>ranking_writer</c> tells the
/// trigger on new rows that they are counted already, which spares each row the trigger's update. Nobody else sees that
/// row set, since it is set back within the same transaction.
/// </remarks>
internal sealed class RankingStore : IDisposable
{
    private const string Schema = """
        PRAGMA busy_timeout = 10000;
        PRAGMA journal_mode = WAL;
        PRAGMA synchronous = FULL;
        CREATE TABLE IF NOT EXISTS ranking (
            id INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, name TEXT NOT NULL, time REAL NOT NULL);
        CREATE TABLE IF NOT EXISTS ranking_totals (records INTEGER NOT NULL, bytes INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS ranking_writer (counting INTEGER NOT NULL);

        -- A file that counted its records alone has these too: the triggers below count both.
        DROP TRIGGER IF EXISTS ranking_added;
        DROP TRIGGER IF EXISTS ranking_removed;
        DROP TABLE IF EXISTS ranking_size;
        """;

    // The triggers that count, as the file keeps their text: a file whose triggers count otherwise, or that has
    // none, is given these and counted anew.
    private static readonly string[] Counting =
    [
        $"""
        CREATE TRIGGER ranking_counted_in AFTER INSERT ON ranking
            WHEN coalesce((SELECT counting FROM ranking_writer), 0) = 0 BEGIN
            UPDATE ranking_totals SET records = records + 1, bytes = bytes + {RecordSize.Sql("NEW")}; END
        """,
        $"""
        CREATE TRIGGER ranking_counted_out AFTER DELETE ON ranking BEGIN
            UPDATE ranking_totals SET records = records - 1, bytes = bytes - {RecordSize.Sql("OLD")}; END
        """,
    ];

    private static readonly string Recount = $"""
        DROP TRIGGER IF EXISTS ranking_counted_in;
        DROP TRIGGER IF EXISTS ranking_counted_out;
        {string.Join(";\n", Counting)};
        DELETE FROM ranking_totals;
        INSERT INTO ranking_totals SELECT count(*), coalesce(sum({RecordSize.Sql("ranking")}), 0) FROM ranking;
        DELETE FROM ranking_writer;
        INSERT INTO ranking_writer VALUES (0);
        """;

    // Each row with the bytes that the file counts for it.
    private static readonly string ReadAfter =
        $"SELECT id, key, name, time, {RecordSize.Sql("ranking")} FROM ranking WHERE id > $after ORDER BY id;";

    // The rows in a batch of a long read, which are judged and taken while the next batch is read.
    private const int RowsAtOnce = 4096;

    private readonly string directory;
    private readonly int maxWaitingWrites, maxRecords, maxBytes;
    private readonly ILogger logger;
    private readonly Channel<Write> writes = Channel.CreateUnbounded<Write>(new() { SingleReader = true });
    private readonly Task writer;
    private readonly Lock reading = new();
    private SqliteConnection? readConnection;

    // Kept, since the watch asks it several times a second.
    private SqliteCommand? versionCheck;
    private int waitingWrites;

    /// <summary>After each batch of this process's writes is stored, before any of them is answered.</summary>
    public event Action? Stored;

    public RankingStore(ServiceOptions options, ILogger logger)
    {
        (directory, maxWaitingWrites, maxRecords, maxBytes, this.logger) = (options.DataDirectory,
            options.MaxWaitingWrites, options.MaxRecords, options.MaxRankingBytes, logger);
        writer = Task.Run(WriteInTurnAsync);
    }

    /// <summary>
    /// Stores a record unless its key is taken or the ranking is full, in records or in bytes, and tells what the key
    /// now holds. Refuses at once when too many writes are waiting already.
    /// </summary>
    public Task<WriteResult> AddAsync(string key, RankingRecord record)
    {
        if (Interlocked.Increment(ref waitingWrites) > maxWaitingWrites)
        {
            Interlocked.Decrement(ref waitingWrites);
            throw new BadHttpRequestException("Too many records are waiting to be stored; try again shortly.",
                StatusCodes.Status503ServiceUnavailable);
        }
        var write = new Write(key, record);
        if (!writes.Writer.TryWrite(write))
        {
            Interlocked.Decrement(ref waitingWrites);
            write.Fail(new ObjectDisposedException(nameof(RankingStore)));
        }
        return write.Stored.Task;
    }

    /// <summary>
    /// Gives <paramref name="take"/> each record stored after the one numbered <paramref name="afterId"/>, in the
    /// order stored, as it is read; or nothing, and null, when the file has not changed since
    /// <paramref name="version"/>. A row that cannot be read, as another program may have stored it, is passed over
    /// and told of in the log.
    /// </summary>
    /// <remarks>
    /// The records are gathered a few thousand at a time, never all at once: a whole ranking of them takes more room
    /// than its text.
    /// </remarks>
    public Look? ReadNew(long afterId, long version, Action<StoredRecord> take)
    {
        lock (reading)
        {
            try
            {
                // Changes by any other connection, in this process or another, move the number on; but each
                // connection counts from a number of its own, so a new one cannot tell what changed before it.
                var fresh = readConnection is null;
                if (fresh)
                {
                    readConnection = Open();
                    versionCheck = new SqliteCommand("PRAGMA data_version;", readConnection);
                }
                var now = (long)versionCheck!.ExecuteScalar()!;
                if (now == version && !fresh) return null;

                using var query = new SqliteCommand(ReadAfter, readConnection);
                query.Parameters.AddWithValue("$after", afterId);
                using var rows = query.ExecuteReader();
                var readThrough = afterId;
                var names = new NameVerdicts();

                // A long read judges and takes each batch on another thread while it reads the next, so that the rule
                // for names adds little to it; the last, or only, batch is taken on this one.
                var (batch, spare, taking) = (new List<Row>(), new List<Row>(), Task.CompletedTask);
                try
                {
                    while (true)
                    {
                        while (batch.Count < RowsAtOnce && rows.Read()) batch.Add(Row.Of(rows));
                        taking.GetAwaiter().GetResult();
                        if (batch.Count == 0) break;
                        readThrough = batch[^1].Id;
                        var these = batch;
                        (batch, spare) = (spare, batch);
                        batch.Clear();
                        if (these.Count < RowsAtOnce)
                        {
                            JudgeAndTake(these, names, take);
                            break;
                        }
                        taking = Task.Run(() => JudgeAndTake(these, names, take));
                    }
                }
                finally
                {
                    // Nothing is taken once the read has ended, however it ended.
                    Task.WaitAny(taking);
                }
                return new(readThrough, now);
            }
            catch (Exception cause)
            {
                versionCheck?.Dispose();
                readConnection?.Dispose();
                (readConnection, versionCheck) = (null, null);
                throw new RankingUnavailableException(cause);
            }
        }
    }

    /// <summary>Stores what is waiting, and closes the file.</summary>
    public void Dispose()
    {
        writes.Writer.TryComplete();
        writer.Wait();
        lock (reading)
        {
            versionCheck?.Dispose();
            readConnection?.Dispose();
        }
    }

    private async Task WriteInTurnAsync()
    {
        Writer? writer = null;
        var batch = new List<Write>();
        while (await writes.Reader.WaitToReadAsync())
        {
            while (writes.Reader.TryRead(out var write)) batch.Add(write);
            try
            {
                writer ??= new(Open());
                var stored = writer.StoreAll(batch, maxRecords, maxBytes);
                Stored?.Invoke();
                foreach (var (write, result) in batch.Zip(stored)) write.Stored.SetResult(result);
            }
            catch (Exception cause)
            {
                // Whatever went wrong, these writes are answered, and the next ones are tried as ever.
                writer?.Dispose();
                writer = null;
                foreach (var write in batch) write.Fail(new RankingUnavailableException(cause));
            }
            Interlocked.Add(ref waitingWrites, -batch.Count);
            batch.Clear();
        }
        writer?.Dispose();
    }

    /// <summary>Gives each record of the batch that can be read to <paramref name="take"/>, and tells of the others.</summary>
    private void JudgeAndTake(List<Row> batch, NameVerdicts names, Action<StoredRecord> take)
    {
        foreach (var row in batch)
        {
            if (FaultOf(row, names) is { } fault) Tell(row, fault);
            else take(row.Record);
        }
    }

    /// <summary>
    /// Why the row cannot be read, if it holds what the feed cannot put into words or what the services would refuse
    /// if it were sent: another program may have stored what a column's type allows, or, with a table of its own,
    /// anything at all.
    /// </summary>
    private static string? FaultOf(Row row, NameVerdicts names) => (row.Key, row.Name, row.Time) switch
    {
        (not string, _, _) => "its key is not text",
        (_, null, _) => "its name holds bytes that are not UTF-8",
        (_, not string, _) => "its name is not text",
        (_, _, double real) when !double.IsFinite(real) => "its time is not a finite number",
        (_, _, not (double or long)) => "its time is not a number",
        (string key, _, _) when !RecordKey.IsTaken(key) => "its key is one that the services refuse",

        // Checked first, as the rule for names takes a name's characters one by one.
        (_, string name, _) when name.Length > RecordSize.LongestName
            => "its name is longer than any that the services store",
        (_, string name, _) when names.FaultOf(name) is { } refused
            => $"its name is one that the services refuse ({NameTable.Words(refused).English})",

        // The rules above leave no record whose text would take more, but the text's bound should not rest on them.
        (string key, string name, _) when !RecordSize.WrittenAsCounted(key, name, row.Counted)
            => "its text would take more than the file counts for it",
        _ => null,
    };

    /// <summary>Tells of a row passed over: once, since the feed reads on from the rows after it.</summary>
    private void Tell(Row row, string fault)
    {
        logger.LogWarning("The record {Key} (row {Id}) cannot be read, and is passed over: {Fault}.",
            Shown(row.Key), row.Id, fault);

        // A key that another program stored may hold anything, a line break among it.
        static string Shown(object value) => value switch
        {
            string text => JsonSerializer.Serialize(text),
            byte[] blob => $"x'{Convert.ToHexString(blob)}'",
            DBNull => "NULL",
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
    }

    /// <summary>
    /// The rule for names, with what it said of each name lately, since a player's name comes back in record after
    /// record: it takes each name a character at a time, some 0.4 s for half a million names as the services start.
    /// </summary>
    private sealed class NameVerdicts
    {
        // Enough for the players of any stretch of a ranking, and little to hold.
        private const int Kept = 4096;

        private readonly Dictionary<string, NameFault?> said = [];

        public NameFault? FaultOf(string name)
        {
            if (said.TryGetValue(name, out var fault)) return fault;
            if (said.Count == Kept) said.Clear();
            return said[name] = NameTable.FaultOf(name);
        }
    }

    /// <summary>A row as read, each column as the file holds it, with the bytes that the file counts for it.</summary>
    /// <param name="Name">The name's text, or null if its bytes are not UTF-8.</param>
    private readonly record struct Row(long Id, object Key, object? Name, object Time, long Counted)
    {
        public StoredRecord Record => new(Id, (string)Key, new((string)Name!, Convert.ToDouble(Time)));

        // The name is judged from its bytes: once decoded, a broken sequence would be a replacement character, which
        // a name may hold, and often as many bytes as those it replaced. The key needs no such care, as its rule takes
        // only ASCII, which a replacement character is not.
        public static Row Of(SqliteDataReader row) => new(row.GetInt64(0), row.GetValue(1),
            !row.IsDBNull(2) && row.GetFieldType(2) == typeof(string) ? Utf8Text(row.GetFieldValue<byte[]>(2))
                : row.GetValue(2),
            row.GetValue(3), row.GetInt64(4));

        private static string? Utf8Text(byte[] bytes) => Utf8.IsValid(bytes) ? Encoding.UTF8.GetString(bytes) : null;
    }

    private SqliteConnection Open()
    {
        var file = Path.Combine(Directory.CreateDirectory(directory).FullName, "ranking.db");
        var settings = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 10 };
        var connection = new SqliteConnection(settings.ConnectionString);
        try
        {
            connection.Open();
            using (var schema = new SqliteCommand(Schema, connection)) schema.ExecuteNonQuery();
            CountAsThisBuildDoes(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Gives the file the triggers that count as this build does, and counts it anew, unless it has them already. The
    /// file is held meanwhile, so that no other process stores or deletes a row between the count and the triggers.
    /// </summary>
    private static void CountAsThisBuildDoes(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        using var triggers = new SqliteCommand(
            """
            SELECT sql FROM sqlite_master
                WHERE type = 'trigger' AND name IN ('ranking_counted_in', 'ranking_counted_out') ORDER BY name;
            """, connection, transaction);
        var held = new List<string>();
        using (var rows = triggers.ExecuteReader())
        {
            while (rows.Read()) held.Add(rows.GetString(0));
        }
        if (!held.SequenceEqual(Counting))
        {
            using var recount = new SqliteCommand(Recount, connection, transaction);
            recount.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>The writer's connection, and its statements, which are made ready once for all its batches.</summary>
    private sealed class Writer : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand totals, counting, insert, find, counted;
        private readonly SqliteParameter key, name, time, foundKey, recordsCounted, bytesCounted;

        public Writer(SqliteConnection connection)
        {
            this.connection = connection;
            totals = new("SELECT records, bytes FROM ranking_totals;", connection);
            counting = new("UPDATE ranking_writer SET counting = 1;", connection);
            counted = new(
                """
                UPDATE ranking_totals SET records = $records, bytes = $bytes;
                UPDATE ranking_writer SET counting = 0;
                """, connection);
            (recordsCounted, bytesCounted) = (counted.Parameters.Add("$records", SqliteType.Integer),
                counted.Parameters.Add("$bytes", SqliteType.Integer));
            insert = new(
                "INSERT INTO ranking (key, name, time) VALUES ($key, $name, $time) ON CONFLICT (key) DO NOTHING;",
                connection);
            find = new("SELECT name, time FROM ranking WHERE key = $key;", connection);
            (key, name, time) = (insert.Parameters.Add("$key", SqliteType.Text),
                insert.Parameters.Add("$name", SqliteType.Text), insert.Parameters.Add("$time", SqliteType.Real));
            foundKey = find.Parameters.Add("$key", SqliteType.Text);
        }

        /// <summary>One transaction, and so one sync, for all the writes of a batch.</summary>
        public List<WriteResult> StoreAll(List<Write> batch, int maxRecords, long maxBytes)
        {
            // The transaction takes the file for its writes at once, before the totals are read.
            using var transaction = connection.BeginTransaction(deferred: false);
            foreach (var command in Commands) command.Transaction = transaction;
            var (records, bytes) = Totals();
            counting.ExecuteNonQuery();

            // A key that holds no record is stored while there is room, and one that holds a record already is
            // answered as ever; the writes of another process wait for this one's to be committed.
            var results = new List<WriteResult>(batch.Count);
            foreach (var write in batch)
            {
                var size = RecordSize.Of(write.Key, write.Record.Name);
                if (records < maxRecords && bytes + size <= maxBytes)
                {
                    (key.Value, name.Value, time.Value) = (write.Key, write.Record.Name, write.Record.Time);
                    if (insert.ExecuteNonQuery() == 1)
                    {
                        (records, bytes) = (records + 1, bytes + size);
                        results.Add(WriteResult.Stored);
                        continue;
                    }
                }
                foundKey.Value = write.Key;
                using var rows = find.ExecuteReader();
                results.Add(!rows.Read() ? WriteResult.RankingFull
                    : (rows.GetValue(0), rows.GetValue(1)) is (string held, double heldTime)
                        && new RankingRecord(held, heldTime) == write.Record
                            ? WriteResult.Stored : WriteResult.KeyTaken);
            }
            // The rows stored meanwhile were counted here, and not by the trigger.
            (recordsCounted.Value, bytesCounted.Value) = (records, bytes);
            counted.ExecuteNonQuery();
            transaction.Commit();
            return results;
        }

        private SqliteCommand[] Commands => [totals, counting, insert, find, counted];

        public void Dispose()
        {
            foreach (var command in Commands) command.Dispose();
            connection.Dispose();
        }

        private (long Records, long Bytes) Totals()
        {
            using var row = totals.ExecuteReader();
            return row.Read() ? (row.GetInt64(0), row.GetInt64(1))
                : throw new InvalidOperationException("The ranking's totals are missing from its file.");
        }
    }

    private sealed record Write(string Key, RankingRecord Record)
    {
        public TaskCompletionSource<WriteResult> Stored { get; } =
            new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Fail(Exception cause) => Stored.TrySetException(cause);
    }
}
