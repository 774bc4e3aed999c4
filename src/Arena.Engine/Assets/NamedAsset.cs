namespace Arena.Engine.Assets;

/// <summary>An asset object with the name it has in its bundle.</summary>
public readonly record struct NamedAsset(string Name, object Asset);
