using Microsoft.Data.Sqlite;

namespace Shogi.Services.Ranking;

internal sealed record RankingRecord(string Name, double Time);

internal sealed class RankingUnavailableException(Exception cause) : Exception("The ranking is unavailable.", cause);

/// <summary>
/// The records, which are only ever added to. Each call opens the file anew, so a bad folder fails that call alone;
/// SQLite's locking lets several processes share the file, and by default it syncs each write before it returns.
/// </summary>
internal sealed class RankingStore(string directory)
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS ranking (
            id INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, name TEXT NOT NULL, time REAL NOT NULL);
        """;

    /// <summary>Stores a record unless its key is taken, and tells whether the key now holds that record.</summary>
    public bool TryAdd(string key, RankingRecord record) => Query(
        """
        INSERT INTO ranking (key, name, time) VALUES ($key, $name, $time) ON CONFLICT (key) DO NOTHING;
        SELECT key, name, time FROM ranking WHERE key = $key;
        """,
        new("$key", key), new("$name", record.Name), new("$time", record.Time)).Single().Value == record;

    /// <summary>The records in the order stored, but for the first <paramref name="skip"/>.</summary>
    public OrderedDictionary<string, RankingRecord> Read(int skip = 0) => Query(
        "SELECT key, name, time FROM ranking ORDER BY id LIMIT -1 OFFSET $skip;", new SqliteParameter("$skip", skip));

    private OrderedDictionary<string, RankingRecord> Query(string sql, params SqliteParameter[] parameters)
    {
        try
        {
            using var connection = Open();
            using var command = new SqliteCommand(Schema + sql, connection);
            command.Parameters.AddRange(parameters);
            using var rows = command.ExecuteReader();
            var records = new OrderedDictionary<string, RankingRecord>();
            while (rows.Read()) records.Add(rows.GetString(0), new(rows.GetString(1), rows.GetDouble(2)));
            return records;
        }
        catch (Exception cause) when (cause is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new RankingUnavailableException(cause);
        }
    }

    private SqliteConnection Open()
    {
        var file = Path.Combine(Directory.CreateDirectory(directory).FullName, "ranking.db");
        var settings = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 10 };
        var connection = new SqliteConnection(settings.ConnectionString);
        connection.Open();
        return connection;
    }
}
