namespace Arena.DevServer;

/// <summary>
/// Which stored event records GET /logs lists: <see cref="Event"/> the event code (the record's
/// twelfth field, "100", "110", ...), <see cref="Since"/> (inclusive) and <see cref="Until"/>
/// (exclusive) the time the server received the upload. Null: no condition.
/// </summary>
public sealed record EventLogFilter(string? Event = null, DateTimeOffset? Since = null, DateTimeOffset? Until = null)
{
    public bool IsEmpty => Event is null && Since is null && Until is null;
}
