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
        int bad = FirstIndexOutside(CollectionsMarshal.AsSpan(mesh.Indices), n);
        return bad < 0 ? null : $"index {mesh.Indices[bad]} at {bad} is outside the {n} vertices";
    }

    /// <summary>
    /// Where the first index at or beyond <paramref name="vertices"/> (or below 0) is, -1 when there is none.
    /// Compiled optimised at once: a screen's first draw checks every index of its new meshes in its frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int FirstIndexOutside(ReadOnlySpan<int> indices, int vertices)
    {
        uint n = (uint)vertices;
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= n) return i;
        return -1;
    }
}

/// <summary>The vertex array of one mesh: one buffer per channel, 32-bit indices, kept and refilled.</summary>
internal sealed class GpuMesh
{
    public uint Vao, Ebo;
    public readonly uint[] Vbos = new uint[8];
    public readonly nint[] Capacity = new nint[8];
    public nint IndexCapacity;
    public readonly bool[] Has = new bool[8];
    public int Version = int.MinValue, VertexCount = -1, IndexCount;
    /// <summary>Vertex inputs enabled in the array now (bit per location); -1 before the first draw.</summary>
    public int Enabled = -1;

    // the draw check of the mesh's current contents
    public int CheckedVersion = int.MinValue, CheckedVertices = -1, CheckedIndices = -1;
    public string? Problem;
    public bool Logged;
}

/// <summary>
/// Uploads meshes into vertex arrays with the renderer's attribute layout (locations of
/// <see cref="ShaderInputs.Attributes"/>): positions float3, colours four normalised bytes, UV0–UV3 float4 (plain
/// 32-bit floats, never normalised, so packed bit patterns arrive unchanged), normals float3, tangents float4.
/// A changed mesh refills its buffers (new storage only when it grew); the attribute layout is set once per buffer.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    internal static readonly int[] Components = { 3, 4, 4, 4, 4, 4, 3, 4 };
    internal static readonly int[] Strides = { 12, 4, 16, 16, 16, 16, 12, 16 };
    private readonly ConditionalWeakTable<Mesh, GpuMesh> _meshes = new();
    private readonly List<(WeakReference<Mesh> Mesh, GpuMesh Gpu)> _all = new();
    private readonly ConditionalWeakTable<Mesh, GpuMesh>.CreateValueCallback _create;
    private readonly GlState _state;

    public GpuMeshes(GlState state)
    {
        _state = state;
        _create = key => { var m = new GpuMesh(); _all.Add((new WeakReference<Mesh>(key), m)); return m; };
    }

    /// <summary>The GPU record of a mesh (nothing uploaded yet).</summary>
    public GpuMesh Entry(Mesh mesh) => _meshes.GetValue(mesh, _create);

    /// <summary>The GPU record with the mesh's current contents uploaded.</summary>
    public GpuMesh Get(Mesh mesh)
    {
        var g = Entry(mesh);
        if (g.Version != mesh.Version || g.VertexCount != mesh.VertexCount || g.IndexCount != mesh.Indices.Count) Upload(mesh, g);
        return g;
    }

    private void Upload(Mesh mesh, GpuMesh g)
    {
        g.Version = mesh.Version; g.VertexCount = mesh.VertexCount; g.IndexCount = mesh.Indices.Count;
        if (g.Vao == 0) g.Vao = Rlgl.LoadVertexArray();
        _state.BindVertexArray(g.Vao);
        Channel(g, 0, CollectionsMarshal.AsSpan(mesh.Positions));
        Channel(g, 1, CollectionsMarshal.AsSpan(mesh.Colors));
        Channel(g, 2, CollectionsMarshal.AsSpan(mesh.Uv0));
        Channel(g, 3, CollectionsMarshal.AsSpan(mesh.Uv1));
        Channel(g, 4, CollectionsMarshal.AsSpan(mesh.Uv2));
        Channel(g, 5, CollectionsMarshal.AsSpan(mesh.Uv3));
        Channel(g, 6, CollectionsMarshal.AsSpan(mesh.Normals));
        Channel(g, 7, CollectionsMarshal.AsSpan(mesh.Tangents));
        if (g.Ebo == 0) g.Ebo = Gl.Gen(Gl.GenBuffers);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, g.Ebo); // the array keeps this binding
        var idx = CollectionsMarshal.AsSpan(mesh.Indices);
        fixed (int* p = idx) Fill(Gl.ELEMENT_ARRAY_BUFFER, ref g.IndexCapacity, idx.Length * 4, p);
    }

    /// <summary>Orphans and refills a buffer when the data fits its storage, else gives it new storage.</summary>
    internal static void Fill(uint target, ref nint capacity, nint bytes, void* data)
    {
        if (bytes == 0) return;
        if (bytes <= capacity)
        {
            Gl.BufferData(target, capacity, null, Gl.DYNAMIC_DRAW);
            Gl.BufferSubData(target, 0, bytes, data);
        }
        else
        {
            Gl.BufferData(target, bytes, data, Gl.DYNAMIC_DRAW);
            capacity = bytes;
        }
    }

    private static void Channel<T>(GpuMesh g, int loc, Span<T> data) where T : unmanaged
    {
        g.Has[loc] = data.Length > 0;
        if (data.Length == 0) return;
        bool fresh = g.Vbos[loc] == 0;
        if (fresh) g.Vbos[loc] = Gl.Gen(Gl.GenBuffers);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, g.Vbos[loc]);
        fixed (T* p = data) Fill(Gl.ARRAY_BUFFER, ref g.Capacity[loc], data.Length * sizeof(T), p);
        if (fresh) Layout((uint)loc, 0);
    }

    /// <summary>The attribute layout of one location, reading the bound array buffer from <paramref name="offset"/>.</summary>
    internal static void Layout(uint loc, nint offset) =>
        Gl.VertexAttribPointer(loc, Components[loc], loc == 1 ? Gl.UNSIGNED_BYTE : Gl.FLOAT, loc == 1 ? (byte)1 : (byte)0, 0, (void*)offset);

    /// <summary>Enables in the bound array exactly the inputs of <paramref name="mask"/>.</summary>
    internal static void Enable(ref int enabled, int mask)
    {
        if (enabled == mask) return;
        for (int loc = 0; loc < 8; loc++)
        {
            int bit = 1 << loc;
            if (enabled != -1 && (enabled & bit) == (mask & bit)) continue;
            if ((mask & bit) != 0) Gl.EnableVertexAttribArray((uint)loc); else Gl.DisableVertexAttribArray((uint)loc);
        }
        enabled = mask;
    }

    private static void Free(GpuMesh g)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        for (int i = 0; i < g.Vbos.Length; i++) { Gl.Delete(Gl.DeleteBuffers, g.Vbos[i]); g.Vbos[i] = 0; g.Has[i] = false; g.Capacity[i] = 0; }
        Gl.Delete(Gl.DeleteBuffers, g.Ebo);
        g.Vao = g.Ebo = 0; g.IndexCapacity = 0; g.Enabled = -1;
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

/// <summary>
/// The streamed vertex and index buffers that merged draws are written into each frame: one buffer per channel
/// (layout set once per size) and one index buffer, refilled once per frame from the first draw that changed.
/// </summary>
internal sealed unsafe class GpuStream : IDisposable
{
    /// <summary>What one streamed draw wrote: when a frame streams the same draws as the last, nothing is written again.</summary>
    public struct Entry
    {
        public Mesh? Mesh;
        public int Version, Vertices, Indices, Channels;
        public Matrix4x4 Model;
    }

    public Entry[] Entries = new Entry[256];
    private int _entryCount, _lastEntryCount;
    private bool _matching;
    /// <summary>First vertex and index written anew this frame (the stream before them is as the last frame left it).</summary>
    private int _dirtyVertex, _dirtyIndex;
    private int _dirtyChannels;

    public Vector3[] Positions = new Vector3[4096];
    public Rgba32[] Colors = new Rgba32[4096];
    public Vector4[][] Uvs = { new Vector4[4096], new Vector4[4096], new Vector4[4096], new Vector4[4096] };
    public Vector3[] Normals = new Vector3[4096];
    public Vector4[] Tangents = new Vector4[4096];
    public int[] Indices = new int[8192];
    public int VertexCount, IndexCount;
    /// <summary>Channels written this frame (bit per location).</summary>
    public int Written;

    private uint _vao, _ebo;
    private readonly uint[] _vbos = new uint[8];
    private int _gpuVertices;
    private nint _gpuIndexBytes;

    public uint Vao => _vao;
    /// <summary>Vertex inputs enabled in the stream's array (bit per location).</summary>
    public int Enabled;

    public void Begin()
    {
        VertexCount = IndexCount = 0; Written = 0;
        _lastEntryCount = _entryCount; _entryCount = 0; _matching = true;
        _dirtyVertex = _dirtyIndex = int.MaxValue; _dirtyChannels = 0;
    }

    /// <summary>
    /// Starts one draw's block at the current counts. True when the same mesh contents, model and channels were
    /// streamed at this place last frame, so the block still holds them; false when the caller must write it.
    /// </summary>
    public bool Claim(Mesh mesh, in Matrix4x4 model, int channels)
    {
        if (_entryCount == Entries.Length) Array.Resize(ref Entries, Entries.Length * 2);
        ref var e = ref Entries[_entryCount++];
        if (_matching && _entryCount <= _lastEntryCount && ReferenceEquals(e.Mesh, mesh) && e.Version == mesh.Version
            && e.Vertices == mesh.VertexCount && e.Indices == mesh.Indices.Count && e.Channels == channels && e.Model == model)
            return true;
        _matching = false;
        e.Mesh = mesh; e.Version = mesh.Version; e.Vertices = mesh.VertexCount; e.Indices = mesh.Indices.Count;
        e.Channels = channels; e.Model = model;
        if (_dirtyVertex == int.MaxValue) { _dirtyVertex = VertexCount; _dirtyIndex = IndexCount; }
        _dirtyChannels |= channels;
        return false;
    }

    /// <summary>Room for <paramref name="vertices"/> and <paramref name="indices"/> more.</summary>
    public void Reserve(int vertices, int indices)
    {
        int v = VertexCount + vertices, i = IndexCount + indices;
        if (v > Positions.Length)
        {
            int n = Math.Max(v, Positions.Length * 2);
            Array.Resize(ref Positions, n); Array.Resize(ref Colors, n);
            for (int k = 0; k < 4; k++) Array.Resize(ref Uvs[k], n);
            Array.Resize(ref Normals, n); Array.Resize(ref Tangents, n);
        }
        if (i > Indices.Length) Array.Resize(ref Indices, Math.Max(i, Indices.Length * 2));
    }

    /// <summary>Sends what this frame wrote anew to the GPU.</summary>
    public void Upload(GlState state)
    {
        for (int k = _entryCount; k < _lastEntryCount; k++) Entries[k].Mesh = null; // nothing kept alive
        if (VertexCount == 0) return;
        if (_vao == 0) { _vao = Rlgl.LoadVertexArray(); _ebo = Gl.Gen(Gl.GenBuffers); }
        state.BindVertexArray(_vao);
        int capacity = Positions.Length;
        int from = _dirtyVertex, fromIndex = _dirtyIndex, channels = _dirtyChannels;
        bool grown = _gpuVertices != capacity;
        if (grown) { from = fromIndex = 0; channels = Written; _gpuVertices = capacity; }
        // one buffer per channel, refilled in place: the last frame's draws are done with it by now, and the data
        // goes in before this frame's draws
        for (int loc = 0; loc < 8; loc++)
        {
            nint stride = GpuMeshes.Strides[loc];
            if (grown)
            {
                if (_vbos[loc] == 0) _vbos[loc] = Gl.Gen(Gl.GenBuffers);
                Gl.BindBuffer(Gl.ARRAY_BUFFER, _vbos[loc]);
                Gl.BufferData(Gl.ARRAY_BUFFER, stride * capacity, null, Gl.STREAM_DRAW);
                GpuMeshes.Layout((uint)loc, 0);
            }
            if ((channels & (1 << loc)) == 0 || from >= VertexCount) continue;
            if (!grown) Gl.BindBuffer(Gl.ARRAY_BUFFER, _vbos[loc]);
            nint bytes = stride * (VertexCount - from), at = stride * from;
            switch (loc)
            {
                case 0: fixed (Vector3* p = &Positions[from]) Gl.BufferSubData(Gl.ARRAY_BUFFER, at, bytes, p); break;
                case 1: fixed (Rgba32* p = &Colors[from]) Gl.BufferSubData(Gl.ARRAY_BUFFER, at, bytes, p); break;
                case 6: fixed (Vector3* p = &Normals[from]) Gl.BufferSubData(Gl.ARRAY_BUFFER, at, bytes, p); break;
                case 7: fixed (Vector4* p = &Tangents[from]) Gl.BufferSubData(Gl.ARRAY_BUFFER, at, bytes, p); break;
                default: fixed (Vector4* p = &Uvs[loc - 2][from]) Gl.BufferSubData(Gl.ARRAY_BUFFER, at, bytes, p); break;
            }
        }
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, _ebo);
        if ((nint)IndexCount * 4 > _gpuIndexBytes)
        {
            _gpuIndexBytes = (nint)Indices.Length * 4;
            Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, _gpuIndexBytes, null, Gl.STREAM_DRAW);
            fromIndex = 0;
        }
        if (fromIndex < IndexCount)
            fixed (int* p = &Indices[fromIndex]) Gl.BufferSubData(Gl.ELEMENT_ARRAY_BUFFER, (nint)fromIndex * 4, (nint)(IndexCount - fromIndex) * 4, p);
    }

    public void Dispose()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        for (int i = 0; i < 8; i++) { Gl.Delete(Gl.DeleteBuffers, _vbos[i]); _vbos[i] = 0; }
        Gl.Delete(Gl.DeleteBuffers, _ebo);
        _vao = _ebo = 0; _gpuVertices = 0; _gpuIndexBytes = 0;
        Array.Clear(Entries); _entryCount = _lastEntryCount = 0;
    }
}
