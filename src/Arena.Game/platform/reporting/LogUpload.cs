namespace Arena.Game;

/// <summary>One upload the log server received: the device id, the table and the records, in the order sent.</summary>
public sealed record LogUpload(string Uuid, string TableName, IReadOnlyList<string> Records);
