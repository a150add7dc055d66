using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.Graphics;

/// <summary>
/// Operations the image graphics add to the canvas vertex builder, for writing only the channels their shaders
/// read, or channels the builder's standard adds do not offer together.
/// </summary>
public static class VertexBuilderAdditions
{
    /// <summary>
    /// Takes the builder's nine lists from the pools (positions, colours, UV0..UV3, normals, tangents, indices) when
    /// they do not exist yet; otherwise changes nothing (in particular it does not clear them). Call it after clearing
    /// the builder and before appending to its lists directly.
    /// </summary>
    public static void InitializeListIfRequired(this VertexBuilder builder) => builder.EnsureLists();

    /// <summary>
    /// Appends one vertex through the full add: position and colour as given, UV0 = (uv0.x, uv0.y, 0, 0),
    /// UV1..UV3 zero, normal and tangent as given. The vertex's index is the vertex count before the call;
    /// the caller adds the triangles.
    /// </summary>
    public static void AddVert(this VertexBuilder builder, Vector3 position, Rgba32 color, Vector2 uv0, Vector3 normal, Vector4 tangent)
        => builder.AddVertex(position, color, new Vector4(uv0.X, uv0.Y, 0, 0), Vector4.Zero, Vector4.Zero, Vector4.Zero, normal, tangent);

    /// <summary>
    /// Appends a triangle stream (three consecutive vertices per triangle) as positions, full UV0 and the indices
    /// 0..count-1; colours, UV1..UV3, normals and tangents get nothing. The indices start at 0 whatever the builder
    /// already holds, so the builder must be empty before the call. An absent list does nothing at all.
    /// </summary>
    public static void AddUIVertexTriangleStreamPIUV0(this VertexBuilder builder, List<CanvasVertex>? verts)
    {
        if (verts == null) return;
        builder.InitializeListIfRequired();
        var positions = builder.Positions;
        var uv0 = builder.Uv0;
        var indices = builder.Indices;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            positions.Add(v.Position);
            uv0.Add(v.Uv0);
            indices.Add(i);
        }
    }
}

/// <summary>Property setters that store a new value only when it differs, and report whether they did.</summary>
public static class PropertySetter
{
    /// <summary>
    /// Exact comparison of x, then y, then z (no tolerance; a NaN never compares equal). When all are equal, returns
    /// false and stores nothing; otherwise stores every component of <paramref name="value"/> and returns true.
    /// </summary>
    public static bool SetNormal(ref Vector3 current, Vector3 value)
    {
        if (current.X == value.X && current.Y == value.Y && current.Z == value.Z) return false;
        current = value;
        return true;
    }

    /// <summary>The same as <see cref="SetNormal"/> over x, y, z and w.</summary>
    public static bool SetTangent(ref Vector4 current, Vector4 value)
    {
        if (current.X == value.X && current.Y == value.Y && current.Z == value.Z && current.W == value.W) return false;
        current = value;
        return true;
    }
}
