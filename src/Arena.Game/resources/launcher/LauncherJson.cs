using System.Text.Json.Serialization;

namespace Arena.Game;

/// <summary>
/// The update server's replies read through generated code: the launcher parses them on the
/// main thread on the way to the game, where the serializer's reflection would first inspect the
/// records and emit their accessors. Same reading rules as before: members are the records'
/// fields, trailing commas are allowed.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ServerInfo))]
[JsonSerializable(typeof(ServerDataDict))]
[JsonSerializable(typeof(HostUpdateDict))]
internal sealed partial class LauncherJson : JsonSerializerContext;
