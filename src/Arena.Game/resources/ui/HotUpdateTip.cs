using Arena.Engine;
using Arena.Engine.UI;

namespace Arena.Game;

/// <summary>
/// Rotates tips on a hot-update screen: when it starts and then every <see cref="tipChangeTime"/>
/// seconds, the panel's child "tip" shows the text under a random key from 0 to the number of
/// tips. With no tips it shows nothing.
/// </summary>
public sealed class HotUpdateTip : Component
{
#pragma warning disable IDE1006 // field names as the screen's designers set them
    public float tipChangeTime = 2f;
    public float tipTime;
    public Dictionary<int, string> valueDict = new();
    public List<UITextField> TextDate = new();
#pragma warning restore IDE1006

    /// <summary>Picks the tip key; replaced by tests for a fixed order.</summary>
    internal Func<int, int> NextKey { get; set; } = static count => Random.Shared.Next(0, count);

    /// <summary>Sets the tips to <paramref name="tips"/> under keys 0, 1, 2, ...</summary>
    public void SetTips(IEnumerable<string> tips)
    {
        ArgumentNullException.ThrowIfNull(tips);
        valueDict.Clear();
        foreach (var tip in tips) valueDict[valueDict.Count] = tip;
    }

    protected override void Start() => ShowTip();

    protected override void Update()
    {
        tipTime += World.Time.DeltaTime;
        if (tipTime < tipChangeTime) return;
        tipTime = 0;
        ShowTip();
    }

    private void ShowTip()
    {
        if (valueDict.Count == 0) return;
        if (Node.GetComponent<UIPanel>()?.ui?.GetChild("tip") is not UITextField field) return;
        // Keys set by hand may have gaps; a key without a tip leaves the current one showing.
        if (valueDict.TryGetValue(NextKey(valueDict.Count), out var text)) field.Text = text;
    }
}
