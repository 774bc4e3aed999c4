using System.Text.Json;

namespace Arena.Game;

/// <summary>
/// The log server's side of "/upload_log_interface": takes the decoded query values of one
/// upload, checks them, and keeps the records. Thread-safe (the server answers on its own threads).
/// </summary>
public sealed class LogUploadStore
{
    private readonly object _gate = new();
    private readonly List<LogUpload> _uploads = new();

    /// <summary>Raised after an upload was stored, on the thread that recorded it.</summary>
    public event Action<LogUpload>? Received;

    /// <summary>Every stored upload, oldest first (a copy).</summary>
    public IReadOnlyList<LogUpload> All
    {
        get { lock (_gate) return _uploads.ToArray(); }
    }

    /// <summary>
    /// Stores one upload: <paramref name="data"/> must be a JSON array of texts. False (nothing
    /// stored) when a value is missing or the data is not such an array; the server then answers 400.
    /// </summary>
    public bool Record(string? uuid, string? tableName, string? data)
    {
        if (uuid is null || string.IsNullOrEmpty(tableName) || string.IsNullOrEmpty(data)) return false;
        string[]? records;
        try
        {
            records = JsonSerializer.Deserialize<string[]>(data);
        }
        catch (JsonException)
        {
            return false;
        }
        if (records is null || Array.IndexOf(records, null) >= 0) return false;
        var upload = new LogUpload(uuid, tableName, records);
        lock (_gate) _uploads.Add(upload);
        Received?.Invoke(upload);
        return true;
    }
}
