using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Mesh = Talvane.Engine.Mesh;
using Material = Talvane.Engine.Material;
using Talvane.Engine;

namespace Talvane.Desktop.Rendering;

/// <summary>Checks a mesh before it reaches the GPU.</summary>
public static class MeshCheck
{
    /// <summary>Why the mesh cannot be drawn, or null when it can.</summary>
    public static string? Problem(Mesh mesh)
    {
        int n = mesh.VertexCount;
        string? Channel(string name, int count) => count == 0 || count == n ? null : $"{name} has {count} entries for {n} vertices";
        var channelProblem = Channel("colours", mesh.Colors.Count) ?? Channel("uv0", mesh.Uv0.Count) ?? Channel("uv1", mesh.Uv1.Count)
            ?? Channel("uv2", mesh.Uv2.Count) ?? Channel("uv3", mesh.Uv3.Count) ?? Channel("normals", mesh.Normals.Count)
            ?? Channel("tangents", mesh.Tangents.Count);
        if (channelProblem != null) return channelProblem;
        if (mesh.Indices.Count % 3 != 0) return $"{mesh.Indices.Count} indices are not whole triangles";
        for (int i = 0; i < mesh.Indices.Count; i++)
        {
            int ix = mesh.Indices[i];
            if ((uint)ix >= (uint)n) return $"index {ix} at {i} is outside the {n} vertices";
        }
        return null;
    }
}

/// <summary>The vertex array of one mesh: one buffer per channel, 32-bit indices.</summary>
internal sealed class GpuMesh
{
    public uint Vao, Ebo;
    public readonly uint[] Vbos = new uint[8];
    public readonly bool[] Has = new bool[8];
    public int Version = int.MinValue, VertexCount = -1, IndexCount;
}

/// <summary>
/// Uploads meshes through rlgl vertex arrays with the renderer's attribute layout (locations of
/// <see cref="ShaderInputs.Attributes"/>): positions float3, colours four normalised bytes, UV0–UV3 float4 (plain
/// 32-bit floats, never normalised, so packed bit patterns arrive unchanged), normals float3, tangents float4.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private const int RlFloat = 0x1406, RlUnsignedByte = 0x1401;
    private readonly ConditionalWeakTable<Mesh, GpuMesh> _meshes = new();
    private readonly List<(WeakReference<Mesh> Mesh, GpuMesh Gpu)> _all = new();

    public GpuMesh Get(Mesh mesh)
    {
        var g = _meshes.GetValue(mesh, key => { var m = new GpuMesh(); _all.Add((new WeakReference<Mesh>(key), m)); return m; });
        if (g.Version != mesh.Version || g.VertexCount != mesh.VertexCount || g.IndexCount != mesh.Indices.Count) Upload(mesh, g);
        return g;
    }

    private static void Upload(Mesh mesh, GpuMesh g)
    {
        Free(g);
        g.Version = mesh.Version; g.VertexCount = mesh.VertexCount; g.IndexCount = mesh.Indices.Count;
        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao); // loading makes the array, binding is separate
        Channel(g, 0, CollectionsMarshal.AsSpan(mesh.Positions), 3, RlFloat, false);
        Channel(g, 1, CollectionsMarshal.AsSpan(mesh.Colors), 4, RlUnsignedByte, true);
        Channel(g, 2, CollectionsMarshal.AsSpan(mesh.Uv0), 4, RlFloat, false);
        Channel(g, 3, CollectionsMarshal.AsSpan(mesh.Uv1), 4, RlFloat, false);
        Channel(g, 4, CollectionsMarshal.AsSpan(mesh.Uv2), 4, RlFloat, false);
        Channel(g, 5, CollectionsMarshal.AsSpan(mesh.Uv3), 4, RlFloat, false);
        Channel(g, 6, CollectionsMarshal.AsSpan(mesh.Normals), 3, RlFloat, false);
        Channel(g, 7, CollectionsMarshal.AsSpan(mesh.Tangents), 4, RlFloat, false);
        var idx = CollectionsMarshal.AsSpan(mesh.Indices);
        fixed (int* p = idx) g.Ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * 4, false);
        Rlgl.DisableVertexArray();
    }

    private static void Channel<T>(GpuMesh g, int loc, Span<T> data, int components, int type, bool normalized) where T : unmanaged
    {
        g.Has[loc] = data.Length > 0;
        if (data.Length == 0) return;
        fixed (T* p = data) g.Vbos[loc] = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
        Rlgl.SetVertexAttribute((uint)loc, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    private static void Free(GpuMesh g)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        for (int i = 0; i < g.Vbos.Length; i++) { if (g.Vbos[i] != 0) Rlgl.UnloadVertexBuffer(g.Vbos[i]); g.Vbos[i] = 0; g.Has[i] = false; }
        if (g.Ebo != 0) Rlgl.UnloadVertexBuffer(g.Ebo);
        g.Vao = g.Ebo = 0;
    }

    /// <summary>Frees the buffers of meshes that no longer exist.</summary>
    public void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
            if (!_all[i].Mesh.TryGetTarget(out _)) { Free(_all[i].Gpu); _all.RemoveAt(i); }
    }

    public void Dispose()
    {
        foreach (var (_, g) in _all) Free(g);
        _all.Clear();
    }

    internal static Vector4 MissingValue(int loc) => loc == 1 ? Vector4.One : Vector4.Zero;
}
