using System.Numerics;
using System.Runtime.InteropServices;

namespace Talvane.Engine.Canvas;

/// <summary>Process-wide pools of lists; main thread only.</summary>
public static class ListPool<T>
{
    private static readonly Stack<List<T>> s_free = new();

    public static List<T> Take() => s_free.Count > 0 ? s_free.Pop() : new List<T>();

    public static void Give(List<T> list)
    {
        list.Clear();
        if (!s_free.Contains(list)) s_free.Push(list);
    }
}

/// <summary>One complete vertex of the canvas's triangle stream.</summary>
public struct CanvasVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Rgba32 Color;
    public Vector4 Uv0, Uv1, Uv2, Uv3;

    public static readonly Vector3 DefaultNormal = new(0, 0, -1);
    public static readonly Vector4 DefaultTangent = new(1, 0, 0, -1);

    public static CanvasVertex Simple(Vector3 position, Rgba32 color, Vector2 uv) => new()
    {
        Position = position, Color = color, Uv0 = new Vector4(uv, 0, 0), Normal = DefaultNormal, Tangent = DefaultTangent,
    };
}

/// <summary>
/// Collects the vertex channels and triangle indices a graphic writes when its mesh is rebuilt, and turns them
/// into a <see cref="Mesh"/>. The nine lists come from <see cref="ListPool{T}"/>: a new builder has them, and
/// <see cref="Release"/> gives them back (after which <see cref="EnsureLists"/> must run before a direct append).
/// <para>The standard adds fill every channel (defaults: UV1..UV3 zero, normal (0,0,-1), tangent (1,0,0,-1)).
/// Direct appends to the lists may leave channels empty; an empty channel means the mesh has no data of that kind.</para>
/// <para>Vertex limit: <see cref="MaxVertices"/>. The adds never refuse; the conversion <see cref="TryFillMesh"/>
/// refuses a stream above the limit (the mesh is left empty and the call returns false, the caller logs it).</para>
/// </summary>
public sealed class VertexBuilder
{
    public const int MaxVertices = 65000;

    private List<Vector3>? _positions, _normals;
    private List<Rgba32>? _colors;
    private List<Vector4>? _uv0, _uv1, _uv2, _uv3, _tangents;
    private List<int>? _indices;

    public VertexBuilder() { EnsureLists(); }

    /// <summary>The nine lists have been taken from the pools.</summary>
    public bool ListsCreated { get; private set; }

    public List<Vector3> Positions => _positions ?? throw ListsMissing();
    public List<Rgba32> Colors => _colors ?? throw ListsMissing();
    public List<Vector4> Uv0 => _uv0 ?? throw ListsMissing();
    public List<Vector4> Uv1 => _uv1 ?? throw ListsMissing();
    public List<Vector4> Uv2 => _uv2 ?? throw ListsMissing();
    public List<Vector4> Uv3 => _uv3 ?? throw ListsMissing();
    public List<Vector3> Normals => _normals ?? throw ListsMissing();
    public List<Vector4> Tangents => _tangents ?? throw ListsMissing();
    public List<int> Indices => _indices ?? throw ListsMissing();

    private static InvalidOperationException ListsMissing() => new("the vertex builder's lists were released; make sure they exist before appending");

    /// <summary>Takes the nine lists from the pools when they do not exist; otherwise changes nothing.</summary>
    public void EnsureLists()
    {
        if (ListsCreated) return;
        _positions = ListPool<Vector3>.Take();
        _colors = ListPool<Rgba32>.Take();
        _uv0 = ListPool<Vector4>.Take();
        _uv1 = ListPool<Vector4>.Take();
        _uv2 = ListPool<Vector4>.Take();
        _uv3 = ListPool<Vector4>.Take();
        _normals = ListPool<Vector3>.Take();
        _tangents = ListPool<Vector4>.Take();
        _indices = ListPool<int>.Take();
        ListsCreated = true;
    }

    /// <summary>Gives the lists back to the pools.</summary>
    public void Release()
    {
        if (!ListsCreated) return;
        ListPool<Vector3>.Give(_positions!); ListPool<Rgba32>.Give(_colors!);
        ListPool<Vector4>.Give(_uv0!); ListPool<Vector4>.Give(_uv1!); ListPool<Vector4>.Give(_uv2!); ListPool<Vector4>.Give(_uv3!);
        ListPool<Vector3>.Give(_normals!); ListPool<Vector4>.Give(_tangents!); ListPool<int>.Give(_indices!);
        _positions = _normals = null; _colors = null; _uv0 = _uv1 = _uv2 = _uv3 = _tangents = null; _indices = null;
        ListsCreated = false;
    }

    /// <summary>Empties the lists when they exist.</summary>
    public void Clear()
    {
        if (!ListsCreated) return;
        _positions!.Clear(); _colors!.Clear(); _uv0!.Clear(); _uv1!.Clear(); _uv2!.Clear(); _uv3!.Clear();
        _normals!.Clear(); _tangents!.Clear(); _indices!.Clear();
    }

    public int VertexCount => ListsCreated ? _positions!.Count : 0;
    public int IndexCount => ListsCreated ? _indices!.Count : 0;

    /// <summary>Standard add: two-component UV0, default other channels.</summary>
    public void AddVertex(Vector3 position, Rgba32 color, Vector2 uv0)
        => AddVertex(position, color, new Vector4(uv0, 0, 0), Vector4.Zero, Vector4.Zero, Vector4.Zero, CanvasVertex.DefaultNormal, CanvasVertex.DefaultTangent);

    /// <summary>Standard add: four-component UV0, default other channels.</summary>
    public void AddVertex(Vector3 position, Rgba32 color, Vector4 uv0)
        => AddVertex(position, color, uv0, Vector4.Zero, Vector4.Zero, Vector4.Zero, CanvasVertex.DefaultNormal, CanvasVertex.DefaultTangent);

    /// <summary>Full add: one element to each of the eight vertex channels (lists created when needed).</summary>
    public void AddVertex(Vector3 position, Rgba32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        EnsureLists();
        _positions!.Add(position); _colors!.Add(color);
        _uv0!.Add(uv0); _uv1!.Add(uv1); _uv2!.Add(uv2); _uv3!.Add(uv3);
        _normals!.Add(normal); _tangents!.Add(tangent);
    }

    public void AddVertex(in CanvasVertex v) => AddVertex(v.Position, v.Color, v.Uv0, v.Uv1, v.Uv2, v.Uv3, v.Normal, v.Tangent);

    public void AddTriangle(int a, int b, int c)
    {
        EnsureLists();
        _indices!.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Four vertices and the triangles (0,1,2) and (2,3,0) of them.</summary>
    public void AddQuad(ReadOnlySpan<CanvasVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int s = VertexCount;
        for (int i = 0; i < 4; i++) AddVertex(quad[i]);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>Reads vertex <paramref name="i"/>; a channel without an entry for it gives that channel's no-data value.</summary>
    public CanvasVertex GetVertex(int i)
    {
        EnsureLists();
        return new CanvasVertex
        {
            Position = _positions![i],
            Color = i < _colors!.Count ? _colors[i] : Rgba32.White,
            Uv0 = i < _uv0!.Count ? _uv0[i] : default,
            Uv1 = i < _uv1!.Count ? _uv1[i] : default,
            Uv2 = i < _uv2!.Count ? _uv2[i] : default,
            Uv3 = i < _uv3!.Count ? _uv3[i] : default,
            Normal = i < _normals!.Count ? _normals[i] : default,
            Tangent = i < _tangents!.Count ? _tangents[i] : default,
        };
    }

    /// <summary>Writes vertex <paramref name="i"/> into every channel that holds an entry for it.</summary>
    public void SetVertex(int i, in CanvasVertex v)
    {
        EnsureLists();
        _positions![i] = v.Position;
        if (i < _colors!.Count) _colors[i] = v.Color;
        if (i < _uv0!.Count) _uv0[i] = v.Uv0;
        if (i < _uv1!.Count) _uv1[i] = v.Uv1;
        if (i < _uv2!.Count) _uv2[i] = v.Uv2;
        if (i < _uv3!.Count) _uv3[i] = v.Uv3;
        if (i < _normals!.Count) _normals[i] = v.Normal;
        if (i < _tangents!.Count) _tangents[i] = v.Tangent;
    }

    /// <summary>Expands the indexed vertices into a stream of three vertices per triangle (what mesh effects rewrite).</summary>
    public void GetTriangleStream(List<CanvasVertex> stream)
    {
        stream.Clear();
        if (!ListsCreated) return;
        foreach (var idx in _indices!)
            if ((uint)idx < (uint)_positions!.Count) stream.Add(GetVertex(idx));
    }

    /// <summary>Replaces the contents with a triangle stream (three vertices per triangle, every channel filled).</summary>
    public void SetTriangleStream(List<CanvasVertex> stream)
    {
        Clear();
        for (int i = 0; i < stream.Count; i++) AddVertex(stream[i]);
        for (int i = 0; i + 2 < stream.Count; i += 3) AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>
    /// Copies the collected data into <paramref name="mesh"/>. Each channel keeps its emptiness: an empty list
    /// stays empty (no data of that kind). A non-empty channel with fewer entries than positions is padded with its
    /// no-data value (white colour, zeros elsewhere) and a longer one is cut, so every channel the mesh carries has
    /// one entry per vertex. Returns false, leaving the mesh empty, when the stream holds more than
    /// <see cref="MaxVertices"/> vertices.
    /// </summary>
    public bool TryFillMesh(Mesh mesh)
    {
        mesh.Positions.Clear(); mesh.Colors.Clear(); mesh.Uv0.Clear(); mesh.Uv1.Clear(); mesh.Uv2.Clear(); mesh.Uv3.Clear();
        mesh.Normals.Clear(); mesh.Tangents.Clear(); mesh.Indices.Clear();
        bool ok = VertexCount <= MaxVertices;
        if (ok && ListsCreated)
        {
            int n = _positions!.Count;
            mesh.Positions.AddRange(CollectionsMarshal.AsSpan(_positions));
            Copy(_colors!, mesh.Colors, n, Rgba32.White);
            Copy(_uv0!, mesh.Uv0, n, default); Copy(_uv1!, mesh.Uv1, n, default);
            Copy(_uv2!, mesh.Uv2, n, default); Copy(_uv3!, mesh.Uv3, n, default);
            Copy(_normals!, mesh.Normals, n, default); Copy(_tangents!, mesh.Tangents, n, default);
            mesh.Indices.AddRange(CollectionsMarshal.AsSpan(_indices!));
        }
        mesh.MarkChanged();
        return ok;
    }

    private static void Copy<T>(List<T> from, List<T> to, int n, T pad)
    {
        if (from.Count == 0) return;
        int k = Math.Min(from.Count, n);
        to.AddRange(CollectionsMarshal.AsSpan(from)[..k]);
        for (int i = k; i < n; i++) to.Add(pad);
    }
}
