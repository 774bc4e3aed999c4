using System.Text.Json;
using System.Text.Json.Serialization;

namespace Arena.Content;

/// <summary>
/// The packer's own small JSON files (the pack state, the bundles' "bundle.json"), read and
/// written through generated code: every program start checks them before its first frame, and
/// the serializer's reflection would first have to inspect the types and emit their accessors.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(PackState))]
[JsonSerializable(typeof(BundleSettings))]
internal sealed partial class PackerJson : JsonSerializerContext;
