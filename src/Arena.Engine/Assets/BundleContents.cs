namespace Arena.Engine.Assets;

/// <summary>What a bundle file holds: the scene flag and the entries in file order.</summary>
public sealed record BundleContents(bool IsSceneBundle, IReadOnlyList<BundleEntry> Entries);
