using System.Text;
using System.Text.Json;

namespace Arena.Game;

/// <summary>
/// "HotVersion.json" in the hot-update folder: the resource version a completed download left
/// there. Written compactly in member order (install_version, code), UTF-8 without a byte-order
/// mark, through a temporary file and a rename so a crash never leaves half a record; read
/// leniently (any member order, white space).
/// </summary>
public static class HotVersionFile
{
    public const string FileName = "HotVersion.json";

    /// <summary>The temporary file a write goes through.</summary>
    public const string TempFileName = FileName + ".tmp";

    private static readonly JsonSerializerOptions Lenient = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static string PathIn(string hotFolder) => Path.Combine(hotFolder, FileName);

    /// <summary>The record, or null when the file is absent. A damaged file throws <see cref="InvalidDataException"/>.</summary>
    public static LocalLastHotVersionInfo? Read(string hotFolder)
    {
        var path = PathIn(hotFolder);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<LocalLastHotVersionInfo>(File.ReadAllText(path), Lenient)
                ?? throw new InvalidDataException(FileName + " holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(FileName + " is not a version record: " + e.Message, e);
        }
    }

    /// <summary>The compact text of <paramref name="record"/>.</summary>
    public static string ToJson(LocalLastHotVersionInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("install_version", record.install_version);
            writer.WriteNumber("code", record.code);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Replaces the record in one step: a temporary file beside it, then a rename. A failure
    /// throws (<see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>) and leaves
    /// neither the temporary file nor a changed record.
    /// </summary>
    public static void Write(string hotFolder, LocalLastHotVersionInfo record)
    {
        var path = PathIn(hotFolder);
        var temp = Path.Combine(hotFolder, TempFileName);
        try
        {
            File.WriteAllBytes(temp, new UTF8Encoding(false).GetBytes(ToJson(record)));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Arena.Engine.Logging.Debug.LogWarning("HotVersionFile: could not remove " + temp + ": " + cleanup.Message);
            }
            throw;
        }
    }
}
