using System.Numerics;
using System.Runtime.InteropServices;

namespace Talvane.Engine.Skeletal;

/// <summary>
/// Turns a posed skeleton into one triangle mesh: the attachments of the slots in draw order, back to front.
/// A region gives four vertices (bottom-left, top-left, top-right, bottom-right) and the triangles (0, 1, 2),
/// (2, 3, 0); a mesh attachment gives its own vertices and triangles. Each vertex colour is the tint × skeleton
/// colour × slot colour × attachment colour. Positions are skeleton space × <c>scale</c>.
/// <para>The arrays are kept between builds and only grow; entries past <see cref="VertexCount"/> are zero.</para>
/// </summary>
public sealed class SkeletonMeshBuilder
{
    private Vector3[] _positions = new Vector3[16];
    private Vector2[] _uvs = new Vector2[16];
    private Rgba32[] _colors = new Rgba32[16];
    private readonly List<int> _triangles = new();
    private readonly List<int> _previous = new();
    private int _lastCount;

    public Vector3[] Positions => _positions;
    public Vector2[] Uvs => _uvs;
    public Rgba32[] Colors => _colors;
    public List<int> Triangles => _triangles;
    public int VertexCount { get; private set; }
    /// <summary>Set by a build when the triangle list differs from the previous build's.</summary>
    public bool TrianglesChanged { get; private set; } = true;

    public void Build(Skeleton skeleton, ColorF tint, float scale)
    {
        int n = 0;
        _previous.Clear();
        _previous.AddRange(_triangles);
        _triangles.Clear();
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var slot in skeleton.DrawOrder)
        {
            var att = slot.Attachment;
            if (att == null) continue;
            var bone = slot.Bone;
            var c = Multiply(Multiply(Multiply(tint, skeleton.Color), slot.Color), att.Color).ToRgba32();
            switch (att)
            {
                case RegionAttachment r:
                    Ensure(n + 4);
                    r.LocalCorners(corners);
                    for (int i = 0; i < 4; i++)
                    {
                        var w = bone.LocalToWorld(corners[i]);
                        _positions[n + i] = new Vector3(w.X * scale, w.Y * scale, 0);
                        _uvs[n + i] = new Vector2(r.Uvs[i * 2], r.Uvs[i * 2 + 1]);
                        _colors[n + i] = c;
                    }
                    _triangles.Add(n); _triangles.Add(n + 1); _triangles.Add(n + 2);
                    _triangles.Add(n + 2); _triangles.Add(n + 3); _triangles.Add(n);
                    n += 4;
                    break;
                case MeshAttachment m:
                    int count = m.VertexCount;
                    Ensure(n + count);
                    for (int i = 0; i < count; i++)
                    {
                        var w = bone.LocalToWorld(new Vector2(m.Vertices[i * 2], m.Vertices[i * 2 + 1]));
                        _positions[n + i] = new Vector3(w.X * scale, w.Y * scale, 0);
                        _uvs[n + i] = i * 2 + 1 < m.Uvs.Length ? new Vector2(m.Uvs[i * 2], m.Uvs[i * 2 + 1]) : default;
                        _colors[n + i] = c;
                    }
                    foreach (var t in m.Triangles) _triangles.Add(n + t);
                    n += count;
                    break;
            }
        }
        for (int i = n; i < Math.Max(_lastCount, n); i++) { _positions[i] = default; _uvs[i] = default; _colors[i] = default; }
        VertexCount = n;
        _lastCount = n;
        TrianglesChanged = !CollectionsMarshal.AsSpan(_previous).SequenceEqual(CollectionsMarshal.AsSpan(_triangles));
    }

    /// <summary>Box around the first <see cref="VertexCount"/> positions (zero at the origin when empty).</summary>
    public BoundsF Bounds()
    {
        if (VertexCount == 0) return default;
        Vector3 min = _positions[0], max = _positions[0];
        for (int i = 1; i < VertexCount; i++) { min = Vector3.Min(min, _positions[i]); max = Vector3.Max(max, _positions[i]); }
        return new BoundsF((min + max) / 2, max - min);
    }

    private void Ensure(int n)
    {
        if (n <= _positions.Length) return;
        int size = _positions.Length;
        while (size < n) size *= 2;
        Array.Resize(ref _positions, size);
        Array.Resize(ref _uvs, size);
        Array.Resize(ref _colors, size);
    }

    private static ColorF Multiply(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
