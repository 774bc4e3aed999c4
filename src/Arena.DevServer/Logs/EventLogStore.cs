using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Arena.DevServer;

/// <summary>
/// The log server's event records in an embedded SQLite database: one row per upload (device id,
/// table, arrival time) and one per record with its event code, so lists can be filtered by
/// event and time. Thread-safe.
/// </summary>
public sealed class EventLogStore : IDisposable
{
    /// <summary>The file name under the servers' data folder.</summary>
    public const string FileName = "logs.db";

    /// <summary>The record's field that holds the event code (0-based; an 11-field header comes first).</summary>
    private const int CodeField = 11;

    // Fixed width and UTC, so the text order is the time order.
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS uploads (
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          uuid TEXT NOT NULL,
          table_name TEXT NOT NULL,
          received TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS records (
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          upload_id INTEGER NOT NULL REFERENCES uploads (id),
          seq INTEGER NOT NULL,
          code TEXT NOT NULL,
          text TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS uploads_by_time ON uploads (received);
        CREATE INDEX IF NOT EXISTS records_by_code ON records (code, upload_id);
        """;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly Func<DateTimeOffset> _clock;
    private bool _disposed;

    /// <summary>Opens (or creates) the database at <paramref name="path"/>; null: a private in-memory one. <paramref name="clock"/> stamps arrivals (tests).</summary>
    public EventLogStore(string? path, Func<DateTimeOffset>? clock = null)
    {
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        _connection = SqliteFile.Open(path);
        SqliteFile.Execute(_connection, Schema);
    }

    /// <summary>
    /// Stores one upload: <paramref name="data"/> must be a JSON array of texts. False (nothing
    /// stored) when a value is missing or the data is not such an array.
    /// </summary>
    public bool Record(string? uuid, string? tableName, string? data)
    {
        if (uuid is null || string.IsNullOrEmpty(tableName) || string.IsNullOrEmpty(data)) return false;
        List<string?>? records;
        try
        {
            records = JsonSerializer.Deserialize<List<string?>>(data);
        }
        catch (JsonException)
        {
            return false;
        }
        if (records is null || records.Contains(null)) return false;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var transaction = _connection.BeginTransaction();
            using var upload = _connection.CreateCommand();
            upload.Transaction = transaction;
            upload.CommandText = "INSERT INTO uploads (uuid, table_name, received) VALUES ($uuid, $table, $received) RETURNING id";
            upload.Parameters.AddWithValue("$uuid", uuid);
            upload.Parameters.AddWithValue("$table", tableName);
            upload.Parameters.AddWithValue("$received", Stamp(_clock()));
            var id = (long)upload.ExecuteScalar()!;
            using var record = _connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO records (upload_id, seq, code, text) VALUES ($upload, $seq, $code, $text)";
            var seq = record.Parameters.Add("$seq", SqliteType.Integer);
            var code = record.Parameters.Add("$code", SqliteType.Text);
            var text = record.Parameters.Add("$text", SqliteType.Text);
            record.Parameters.AddWithValue("$upload", id);
            for (var i = 0; i < records.Count; i++)
            {
                seq.Value = i;
                code.Value = CodeOf(records[i]!);
                text.Value = records[i];
                record.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        return true;
    }

    /// <summary>
    /// The stored uploads, oldest first, each with its records that match <paramref name="filter"/>;
    /// with an event condition, uploads left without a matching record are left out.
    /// </summary>
    public IReadOnlyList<StoredUpload> List(EventLogFilter? filter = null)
    {
        filter ??= new EventLogFilter();
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var query = _connection.CreateCommand();
            // Without an event condition an upload of no records is still listed (LEFT JOIN).
            query.CommandText = """
                SELECT u.id, u.uuid, u.table_name, u.received, r.text
                FROM uploads u LEFT JOIN records r ON r.upload_id = u.id
                WHERE ($event IS NULL OR r.code = $event)
                  AND ($since IS NULL OR u.received >= $since)
                  AND ($until IS NULL OR u.received < $until)
                ORDER BY u.id, r.seq
                """;
            query.Parameters.AddWithValue("$event", (object?)filter.Event ?? DBNull.Value);
            query.Parameters.AddWithValue("$since", filter.Since is { } since ? Stamp(since) : DBNull.Value);
            query.Parameters.AddWithValue("$until", filter.Until is { } until ? Stamp(until) : DBNull.Value);
            using var reader = query.ExecuteReader();
            var uploads = new List<StoredUpload>();
            long current = -1;
            List<string>? records = null;
            while (reader.Read())
            {
                var id = reader.GetInt64(0);
                if (id != current)
                {
                    current = id;
                    records = new List<string>();
                    var received = DateTimeOffset.ParseExact(reader.GetString(3), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
                    uploads.Add(new StoredUpload(reader.GetString(1), reader.GetString(2), records, received));
                }
                if (!reader.IsDBNull(4)) records!.Add(reader.GetString(4));
            }
            return uploads;
        }
    }

    /// <summary>The event code of a record text: its twelfth ";"-separated field, empty when it has fewer.</summary>
    public static string CodeOf(string record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var start = 0;
        for (var field = 0; field < CodeField; field++)
        {
            var next = record.IndexOf(';', start);
            if (next < 0) return string.Empty;
            start = next + 1;
        }
        var end = record.IndexOfAny([';', '\n'], start);
        return (end < 0 ? record[start..] : record[start..end]).Trim();
    }

    private static string Stamp(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }
}
