namespace Arena.Engine.Assets;

/// <summary>One named asset of a bundle file: its kind and its stored bytes.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, ReadOnlyMemory<byte> Payload);
