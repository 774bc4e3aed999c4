namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Vertex attribute locations of the instancing programs: the mesh's own attributes at raylib's
/// default locations, the per-instance ones behind them (a matrix takes one location per column),
/// all inside the 16 every GL 3.3 driver offers.
/// </summary>
internal static class InstanceLayout
{
    public const int Position = 0;
    public const int TexCoord = 1;
    public const int Normal = 2;
    public const int Mvp = 3;           // four columns: 3 to 6
    public const int Model = 7;         // four columns: 7 to 10
    public const int NormalMatrix = 11; // three columns: 11 to 13
    public const int Color = 14;

    /// <summary>The attribute declarations every instancing vertex program starts with.</summary>
    public const string VertexInputs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in mat4 instanceMvp;
        layout(location = 7) in mat4 instanceModel;
        layout(location = 11) in mat3 instanceNormal;
        layout(location = 14) in vec4 instanceColor;

        """;
}
