using Microsoft.Data.Sqlite;

namespace Arena.DevServer;

/// <summary>
/// One open SQLite connection for a store's whole life, to a file (created with its folder) or,
/// without a path, to a private in-memory database. Callers serialise their use of it: the
/// servers answer on several threads, and the traffic of a development server is small.
/// </summary>
internal static class SqliteFile
{
    public static SqliteConnection Open(string? path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            // No pool: a closed store must let go of its file (tests delete their folders).
            Pooling = false,
        };
        if (path is null)
        {
            builder.DataSource = ":memory:";
        }
        else
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            builder.DataSource = full;
            builder.Mode = SqliteOpenMode.ReadWriteCreate;
        }
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>Runs statements that return nothing (schema set-up).</summary>
    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
