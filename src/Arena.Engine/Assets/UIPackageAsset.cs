namespace Arena.Engine.Assets;

/// <summary>A UI package as stored: its layout JSON, parsed by the UI layer.</summary>
public sealed class UIPackageAsset(string name, string json)
{
    public string Name { get; } = name;

    public string Json { get; } = json;

    public override string ToString() => Name;
}
