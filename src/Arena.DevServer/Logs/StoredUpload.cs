namespace Arena.DevServer;

/// <summary>One upload as GET /logs lists it: the device id, the table, the records (in the order sent) and when it arrived (UTC).</summary>
public sealed record StoredUpload(string Uuid, string TableName, IReadOnlyList<string> Records, DateTimeOffset Received);
