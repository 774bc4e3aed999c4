namespace Arena.Game;

/// <summary>One entry of the bundle info record: a reference-table key, an alias, the asset's project path, nested entries.</summary>
public sealed class RefCtlObj
{
#pragma warning disable IDE1006 // the record's member names
    public string? key;
    public string? alias;
    public string? path;
    public List<RefCtlObj>? selfObj;
#pragma warning restore IDE1006
}
