using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Arena.DevServer;

/// <summary>
/// The game server's leaderboard in an embedded SQLite database: every accepted fight result,
/// ranked per stage by score (higher first), then time (shorter first), then arrival. A result is
/// stored once: a second one for the same session and fight is refused. Thread-safe.
/// </summary>
public sealed class LeaderboardStore : IDisposable
{
    /// <summary>The file name under the servers' data folder.</summary>
    public const string FileName = "leaderboard.db";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS results (
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          stage INTEGER NOT NULL,
          player TEXT NOT NULL,
          score INTEGER NOT NULL,
          coins INTEGER NOT NULL,
          seconds REAL NOT NULL,
          won INTEGER NOT NULL,
          session_key TEXT NOT NULL,
          fight TEXT NOT NULL,
          received TEXT NOT NULL,
          UNIQUE (session_key, fight)
        );
        CREATE INDEX IF NOT EXISTS results_by_rank ON results (stage, score DESC, seconds ASC, id ASC);
        """;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private bool _disposed;

    /// <summary>Opens (or creates) the database at <paramref name="path"/>; null: a private in-memory one.</summary>
    public LeaderboardStore(string? path)
    {
        Path = path;
        _connection = SqliteFile.Open(path);
        SqliteFile.Execute(_connection, Schema);
    }

    /// <summary>The database file; null when in memory.</summary>
    public string? Path { get; }

    /// <summary>
    /// Stores <paramref name="result"/> and returns its place on its stage's board, or null when a
    /// result of the same session and fight is stored already (a replay): nothing is stored then.
    /// </summary>
    public int? Add(FightResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var insert = _connection.CreateCommand();
            insert.CommandText = """
                INSERT INTO results (stage, player, score, coins, seconds, won, session_key, fight, received)
                VALUES ($stage, $player, $score, $coins, $seconds, $won, $session, $fight, $received)
                ON CONFLICT (session_key, fight) DO NOTHING
                RETURNING id
                """;
            insert.Parameters.AddWithValue("$stage", result.Stage);
            insert.Parameters.AddWithValue("$player", result.Player);
            insert.Parameters.AddWithValue("$score", result.Score);
            insert.Parameters.AddWithValue("$coins", result.Coins);
            insert.Parameters.AddWithValue("$seconds", result.Seconds);
            insert.Parameters.AddWithValue("$won", result.Won ? 1 : 0);
            insert.Parameters.AddWithValue("$session", result.SessionKey);
            insert.Parameters.AddWithValue("$fight", result.Fight);
            insert.Parameters.AddWithValue("$received", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            if (insert.ExecuteScalar() is not long id) return null;

            using var rank = _connection.CreateCommand();
            rank.CommandText = """
                SELECT COUNT(*) + 1 FROM results
                WHERE stage = $stage AND id <> $id
                  AND (score > $score OR (score = $score AND (seconds < $seconds OR (seconds = $seconds AND id < $id))))
                """;
            rank.Parameters.AddWithValue("$stage", result.Stage);
            rank.Parameters.AddWithValue("$id", id);
            rank.Parameters.AddWithValue("$score", result.Score);
            rank.Parameters.AddWithValue("$seconds", result.Seconds);
            return Convert.ToInt32(rank.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The best <paramref name="count"/> results of <paramref name="stage"/>, best first.</summary>
    public IReadOnlyList<LeaderboardEntry> Top(int stage, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var query = _connection.CreateCommand();
            query.CommandText = """
                SELECT player, score, coins, seconds, won FROM results
                WHERE stage = $stage
                ORDER BY score DESC, seconds ASC, id ASC
                LIMIT $count
                """;
            query.Parameters.AddWithValue("$stage", stage);
            query.Parameters.AddWithValue("$count", count);
            using var reader = query.ExecuteReader();
            var entries = new List<LeaderboardEntry>();
            while (reader.Read())
                entries.Add(new LeaderboardEntry(entries.Count + 1, reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetDouble(3), reader.GetInt64(4) != 0));
            return entries;
        }
    }

    /// <summary>How many results are stored (all stages).</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                using var query = _connection.CreateCommand();
                query.CommandText = "SELECT COUNT(*) FROM results";
                return Convert.ToInt32(query.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
    }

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
