using System.Globalization;
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;

namespace Talvane.Host.Graphics;

/// <summary>
/// A full image whose every vertex also carries a normal and a tangent set on the component, for the shader of
/// its material (written with the five-channel vertex add: UV0 = (u, v, 0, 0), UV1..UV3 zero). It switches the
/// normal and tangent channels on for its canvas. A per-frame watch re-dirties the vertices when the normal was
/// changed without the setter.
/// </summary>
public sealed class ImageNT : ImageCore<ImageNT>
{
    [TemplateField] internal Vector3 m_Normal;
    internal Vector3 m_oldNormal;
    [TemplateField] internal Vector4 m_Tangent;

    public Vector3 normal
    {
        get => m_Normal;
        set { if (PropertySetter.SetNormal(ref m_Normal, value)) SetVerticesDirty(); }
    }

    public Vector4 tangent
    {
        get => m_Tangent;
        set { if (PropertySetter.SetTangent(ref m_Tangent, value)) SetVerticesDirty(); }
    }

    protected override void WriteVertex(VertexBuilder builder, Vector3 position, Rgba32 color, Vector2 uv)
        => builder.AddVert(position, color, uv, m_Normal, m_Tangent);

    /// <summary>A corner quad whose vertices carry <paramref name="normal"/> and <paramref name="tangent"/>.</summary>
    public static void AddQuad(VertexBuilder vertexHelper, Vector2 posMin, Vector2 posMax, Rgba32 color, Vector2 uvMin, Vector2 uvMax, Vector3 normal, Vector4 tangent)
    {
        int s = vertexHelper.VertexCount;
        vertexHelper.AddVert(new Vector3(posMin.X, posMin.Y, 0), color, new Vector2(uvMin.X, uvMin.Y), normal, tangent);
        vertexHelper.AddVert(new Vector3(posMin.X, posMax.Y, 0), color, new Vector2(uvMin.X, uvMax.Y), normal, tangent);
        vertexHelper.AddVert(new Vector3(posMax.X, posMax.Y, 0), color, new Vector2(uvMax.X, uvMax.Y), normal, tangent);
        vertexHelper.AddVert(new Vector3(posMax.X, posMin.Y, 0), color, new Vector2(uvMax.X, uvMin.Y), normal, tangent);
        vertexHelper.AddTriangle(s, s + 1, s + 2);
        vertexHelper.AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>A four-point quad whose vertices carry <paramref name="normal"/> and <paramref name="tangent"/>.</summary>
    public static void AddQuad(VertexBuilder vertexHelper, Vector3[] quadPositions, Rgba32 color, Vector3[] quadUVs, Vector3 normal, Vector4 tangent)
    {
        int s = vertexHelper.VertexCount;
        for (int k = 0; k < 4; k++) vertexHelper.AddVert(quadPositions[k], color, new Vector2(quadUVs[k].X, quadUVs[k].Y), normal, tangent);
        vertexHelper.AddTriangle(s, s + 1, s + 2);
        vertexHelper.AddTriangle(s + 2, s + 3, s);
    }

    protected override void OnBaseEnabled()
    {
        var canvas = Canvas;
        Log.Info(canvas != null ? canvas.Name : "(no canvas)");
        canvas?.EnableChannels(CanvasChannels.Normal | CanvasChannels.Tangent);
    }

    public override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (IsActiveAndEnabled) Canvas?.EnableChannels(CanvasChannels.Normal | CanvasChannels.Tangent);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_oldNormal = m_Normal;
    }

    /// <summary>The normal watch: a normal moved without the setter re-dirties the vertices.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (!m_oldNormal.Approximately(m_Normal))
        {
            m_oldNormal = m_Normal;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Diagnostics of the Simple quad: the root canvas's local-to-world matrix and the quad's lower-left corner in
    /// the canvas's own space.
    /// </summary>
    protected override void OnSimpleQuadWritten(VertexBuilder builder)
    {
        var canvas = Canvas;
        if (canvas == null || builder.VertexCount == 0) return;
        var rootToWorld = canvas.RootCanvas.RectPlacement.LocalToWorld;
        var corner = builder.Positions[0];
        var world = Vector3.Transform(corner, RectPlacement.LocalToWorld);
        var inCanvas = Vector3.Transform(world, canvas.RectPlacement.WorldToLocal);
        Log.Info(FormatMatrix(rootToWorld));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", inCanvas.X, inCanvas.Y, inCanvas.Z));
    }

    private static string FormatMatrix(Matrix4x4 m)
    {
        // Rows of the matrix as it maps column vectors (the transpose of the row-vector form held here).
        var ic = CultureInfo.InvariantCulture;
        return string.Format(ic, "{0:F5}\t{1:F5}\t{2:F5}\t{3:F5}\n{4:F5}\t{5:F5}\t{6:F5}\t{7:F5}\n{8:F5}\t{9:F5}\t{10:F5}\t{11:F5}\n{12:F5}\t{13:F5}\t{14:F5}\t{15:F5}\n",
            m.M11, m.M21, m.M31, m.M41, m.M12, m.M22, m.M32, m.M42, m.M13, m.M23, m.M33, m.M43, m.M14, m.M24, m.M34, m.M44);
    }
}
