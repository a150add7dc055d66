using System.Numerics;

namespace Talvane.Engine;

/// <summary>
/// Triangle mesh with the canvas vertex channels. A channel list that is empty means the mesh has no data of
/// that kind; a non-empty channel has one entry per vertex. Indices are 32-bit.
/// </summary>
public sealed partial class Mesh
{
    public string Name { get; set; } = "Mesh";
    public List<Vector3> Positions { get; } = new();
    public List<Rgba32> Colors { get; } = new();
    public List<Vector4> Uv0 { get; } = new();
    public List<Vector4> Uv1 { get; } = new();
    public List<Vector4> Uv2 { get; } = new();
    public List<Vector4> Uv3 { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector4> Tangents { get; } = new();
    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count;

    /// <summary>Bumped on every change the renderer must upload.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public void Clear()
    {
        Positions.Clear(); Colors.Clear(); Uv0.Clear(); Uv1.Clear(); Uv2.Clear(); Uv3.Clear();
        Normals.Clear(); Tangents.Clear(); Indices.Clear();
        MarkChanged();
    }

    public List<Vector4> Uv(int channel) => channel switch
    {
        0 => Uv0, 1 => Uv1, 2 => Uv2, 3 => Uv3,
        _ => throw new ArgumentOutOfRangeException(nameof(channel)),
    };
}
