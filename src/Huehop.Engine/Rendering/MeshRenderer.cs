namespace Huehop.Engine;

public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }
    /// <summary>Draw a soft round shadow on the ground plane below this object.</summary>
    public bool castBlobShadow { get; set; }
    /// <summary>World Y of the plane the blob shadow falls on.</summary>
    public float shadowPlaneY { get; set; }
    public float shadowRadius { get; set; } = 0.1f;
}
