namespace Arena.Engine.Rendering;

/// <summary>A texture cameras draw into. A backend creates the GPU target at this size on first use and re-creates it when the size changes.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(AssetHandleConverter<RenderTexture>))]
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture") : base(name)
    {
        SetSize(width, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Changes the size; values below 1 become 1.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(width, 1);
        Height = Math.Max(height, 1);
    }
}
