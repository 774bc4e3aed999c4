namespace Arena.Game;

/// <summary>Orders reference entries by key, ordinal, as the table is kept when edited.</summary>
public sealed class ReferenceCollectorDataComparer : IComparer<ReferenceCollectorData>
{
    public static readonly ReferenceCollectorDataComparer Instance = new();

    public int Compare(ReferenceCollectorData? x, ReferenceCollectorData? y) =>
        string.CompareOrdinal(x?.key, y?.key);
}
