using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Shogi.Services.Ranking;

internal sealed record RankingRecord(string Name, double Time);

/// <summary>A record as stored, with the number that orders it among all the others.</summary>
internal sealed record StoredRecord(long Id, string Key, RankingRecord Record);

internal sealed class RankingUnavailableException(Exception cause) : Exception("The ranking is unavailable.", cause);

/// <summary>
/// The records, which are only ever added to, in one file that other processes may share. This process writes
/// through one connection: the writes waiting for it are stored together in one transaction, which is synced before
/// any of them is answered. A second connection reads. A connection that fails is opened anew by the next call, so
/// a bad folder fails only the calls made while it is bad, and any failure fails only the calls that met it.
/// </summary>
internal sealed class RankingStore : IDisposable
{
    private const string Schema = """
        PRAGMA busy_timeout = 10000;
        PRAGMA journal_mode = WAL;
        PRAGMA synchronous = FULL;
        CREATE TABLE IF NOT EXISTS ranking (
            id INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, name TEXT NOT NULL, time REAL NOT NULL);
        """;

    private readonly string directory;
    private readonly int maxWaitingWrites;
    private readonly Channel<Write> writes = Channel.CreateUnbounded<Write>(new() { SingleReader = true });
    private readonly Task writer;
    private readonly Lock reading = new();
    private SqliteConnection? readConnection;

    // Kept, since the watch asks it several times a second.
    private SqliteCommand? versionCheck;
    private int waitingWrites;

    /// <summary>After each batch of this process's writes is stored, before any of them is answered.</summary>
    public event Action? Stored;

    public RankingStore(string directory, int maxWaitingWrites)
    {
        this.directory = directory;
        this.maxWaitingWrites = maxWaitingWrites;
        writer = Task.Run(WriteInTurnAsync);
    }

    /// <summary>
    /// Stores a record unless its key is taken, and tells whether the key now holds that record. Refuses at once
    /// when too many writes are waiting already.
    /// </summary>
    public Task<bool> AddAsync(string key, RankingRecord record)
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
    /// The records stored after the one numbered <paramref name="afterId"/>, in the order stored; or null when the
    /// file has not changed since <paramref name="version"/>, which this call then updates.
    /// </summary>
    public List<StoredRecord>? ReadNew(long afterId, ref long version)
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

                using var query = new SqliteCommand(
                    "SELECT id, key, name, time FROM ranking WHERE id > $after ORDER BY id;", readConnection);
                query.Parameters.AddWithValue("$after", afterId);
                using var rows = query.ExecuteReader();
                var records = new List<StoredRecord>();
                while (rows.Read())
                    records.Add(new(rows.GetInt64(0), rows.GetString(1), new(rows.GetString(2), rows.GetDouble(3))));
                version = now;
                return records;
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
        SqliteConnection? connection = null;
        var batch = new List<Write>();
        while (await writes.Reader.WaitToReadAsync())
        {
            while (writes.Reader.TryRead(out var write)) batch.Add(write);
            try
            {
                connection ??= Open();
                var stored = StoreAll(connection, batch);
                Stored?.Invoke();
                foreach (var (write, holdsIt) in batch.Zip(stored)) write.Stored.SetResult(holdsIt);
            }
            catch (Exception cause)
            {
                // Whatever went wrong, these writes are answered, and the next ones are tried as ever.
                connection?.Dispose();
                connection = null;
                foreach (var write in batch) write.Fail(new RankingUnavailableException(cause));
            }
            Interlocked.Add(ref waitingWrites, -batch.Count);
            batch.Clear();
        }
        connection?.Dispose();
    }

    /// <summary>One transaction, and so one sync, for all the writes of a batch.</summary>
    private static List<bool> StoreAll(SqliteConnection connection, List<Write> batch)
    {
        using var transaction = connection.BeginTransaction();
        using var command = new SqliteCommand(
            """
            INSERT INTO ranking (key, name, time) VALUES ($key, $name, $time) ON CONFLICT (key) DO NOTHING;
            SELECT name, time FROM ranking WHERE key = $key;
            """, connection, transaction);
        var (key, name, time) = (command.Parameters.Add("$key", SqliteType.Text),
            command.Parameters.Add("$name", SqliteType.Text), command.Parameters.Add("$time", SqliteType.Real));

        var holds = new List<bool>(batch.Count);
        foreach (var write in batch)
        {
            (key.Value, name.Value, time.Value) = (write.Key, write.Record.Name, write.Record.Time);
            using var rows = command.ExecuteReader();
            rows.Read();
            holds.Add(new RankingRecord(rows.GetString(0), rows.GetDouble(1)) == write.Record);
        }
        transaction.Commit();
        return holds;
    }

    private SqliteConnection Open()
    {
        var file = Path.Combine(Directory.CreateDirectory(directory).FullName, "ranking.db");
        var settings = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 10 };
        var connection = new SqliteConnection(settings.ConnectionString);
        try
        {
            connection.Open();
            using var schema = new SqliteCommand(Schema, connection);
            schema.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private sealed record Write(string Key, RankingRecord Record)
    {
        public TaskCompletionSource<bool> Stored { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Fail(Exception cause) => Stored.TrySetException(cause);
    }
}
