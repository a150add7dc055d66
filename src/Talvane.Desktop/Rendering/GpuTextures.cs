/*
 * Keeps one cache entry per engine texture, keyed by its id, and turns it into a GL texture name
 * that can be sampled or a framebuffer that can be drawn to. Resolve and Framebuffer are the ways
 * in: both find or add the entry, then Refresh uploads changed pixels of a Texture2D, or
 * EnsureTarget builds a render target. Sampling settings are compared with those last applied, so
 * an unchanged texture costs no GL calls. Entries hold their textures weakly, which is why Sweep
 * has to be called to free GL objects whose owners are gone. The constructor and everything that
 * reaches GL need the window's context to be current.
 */
using Talvane.Engine;

namespace Talvane.Desktop.Rendering;

/// <summary>GL objects of textures and render targets, made and refreshed on first use after a change.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>
    /// What GL currently holds for one texture. Tex is 0 until the object is made, and the other
    /// starting values match no real version, filter or wrap, so the first Resolve applies them
    /// all.
    /// </summary>
    private sealed class Entry
    {
        public required WeakReference<Texture> Owner;
        public uint Tex, Fbo, DepthStencil;
        public int Version = int.MinValue;
        public TextureFilter Filter = (TextureFilter)(-1);
        public TextureWrap Wrap = (TextureWrap)(-1);
        /// <summary>
        /// 1 is GL's own default, so no parameter has to be set until a higher level is wanted.
        /// </summary>
        public int Aniso = 1;
        public bool Mipmapped, Compressed;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly HashSet<TextureFormat> _native = new();
    /// <summary>
    /// Ids already reported as undecodable, so that each new upload of the same texture does not
    /// log again.
    /// </summary>
    private readonly HashSet<int> _warned = new();
    private uint _white;
    private readonly int _maxAniso;

    public GpuTextures()
    {
        int n = Gl.GetInt(Gl.NUM_COMPRESSED_TEXTURE_FORMATS);
        // At least one element, even when the driver lists no formats; Take(n) below then yields
        // nothing.
        var formats = new int[Math.Max(n, 1)];
        fixed (int* p = formats) if (n > 0) Gl.GetIntegerv(Gl.COMPRESSED_TEXTURE_FORMATS, p);
        var set = new HashSet<uint>(formats.Take(n).Select(f => (uint)f));
        var ext = new HashSet<string>(Gl.Extensions());
        // Either sign is enough here and in the next three lines: the format is in the driver's
        // list, or an extension that brings it is present.
        if (set.Contains(Gl.COMPRESSED_RGBA_S3TC_DXT1_EXT) || ext.Contains("GL_EXT_texture_compression_s3tc")) _native.Add(TextureFormat.DXT1);
        if (set.Contains(Gl.COMPRESSED_RGBA_S3TC_DXT5_EXT) || ext.Contains("GL_EXT_texture_compression_s3tc")) _native.Add(TextureFormat.DXT5);
        if (set.Contains(Gl.COMPRESSED_RGBA8_ETC2_EAC) || ext.Contains("GL_ARB_ES3_compatibility")) _native.Add(TextureFormat.ETC2_RGBA8);
        if (set.Contains(Gl.COMPRESSED_RGBA_ASTC_4x4_KHR) || ext.Contains("GL_KHR_texture_compression_astc_ldr")) _native.Add(TextureFormat.ASTC_4x4);

        int major = Gl.GetInt(Gl.MAJOR_VERSION), minor = Gl.GetInt(Gl.MINOR_VERSION);
        // Anisotropic filtering is core from GL 4.6 and an extension before that. Without either,
        // the limit query would be a GL error, so the maximum stays 1.
        if (major > 4 || (major == 4 && minor >= 6) || ext.Contains("GL_ARB_texture_filter_anisotropic") || ext.Contains("GL_EXT_texture_filter_anisotropic"))
        {
            float max = 1;
            Gl.GetFloatv(Gl.MAX_TEXTURE_MAX_ANISOTROPY, &max);
            _maxAniso = Math.Max(1, (int)max);
        }
        else _maxAniso = 1;
        // Empties GL's error queue, so that a later check does not take an error raised by the
        // queries above for its own.
        while (Gl.GetError() != 0) { }

        _white = Gl.Gen(Gl.GenTextures);
        Gl.BindTexture(Gl.TEXTURE_2D, _white);
        uint px = 0xFFFFFFFF;
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, 1, 1, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, &px);
        // The default minifying filter expects mipmaps, and this texture has only level 0; without
        // this call it would be incomplete and not sample as white.
        SetSampling(TextureFilter.Point, TextureWrap.Clamp, false);
    }

    /// <summary>The largest anisotropic filtering level the driver takes (1: none).</summary>
    public int MaxAnisoLevel => _maxAniso;

    /// <summary>Block formats the driver takes as they are.</summary>
    public IReadOnlyCollection<TextureFormat> NativeBlockFormats => _native;

    public uint White => _white;

    /// <summary>Set whenever a texture was bound while making or refreshing one (the caller's binding cache is stale); the caller clears it.</summary>
    public bool Bound;

    /// <summary>The GL texture to sample for <paramref name="t"/>; white for none or a destroyed one.</summary>
    public uint Resolve(Texture? t)
    {
        if (t == null || t.IsDestroyed) return _white;
        var e = Get(t);
        if (t is Texture2D t2) Refresh(t2, e);
        else if (t is RenderTexture rt) EnsureTarget(rt, e);
        // True for a new Texture2D entry, after a changed setting and after each upload, because
        // Refresh resets e.Filter.
        if (e.Filter != t.Filter || e.Wrap != t.Wrap)
        {
            Gl.BindTexture(Gl.TEXTURE_2D, e.Tex); Bound = true;
            // Mipmaps are made only once trilinear filtering asks for them. Block data uploaded as
            // it is and render targets get none, and SetSampling then falls back to plain linear.
            if (t.Filter == TextureFilter.Trilinear && !e.Mipmapped && !e.Compressed && t is Texture2D) { Gl.GenerateMipmap(Gl.TEXTURE_2D); e.Mipmapped = true; }
            SetSampling(t.Filter, t.Wrap, e.Mipmapped);
            e.Filter = t.Filter; e.Wrap = t.Wrap;
        }
        // point sampling filters nothing, anisotropic or not
        int aniso = t.Filter == TextureFilter.Point ? 1 : Math.Clamp(t.AnisoLevel, 1, _maxAniso);
        // Where the driver has no anisotropic filtering the clamp gives 1, which equals the
        // starting value, so the unknown parameter is never sent.
        if (aniso != e.Aniso && e.Tex != 0)
        {
            Gl.BindTexture(Gl.TEXTURE_2D, e.Tex); Bound = true;
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAX_ANISOTROPY, aniso);
            e.Aniso = aniso;
        }
        return e.Tex == 0 ? _white : e.Tex;
    }

    /// <summary>The framebuffer of a render target (made on first use).</summary>
    public uint Framebuffer(RenderTexture rt)
    {
        var e = Get(rt);
        EnsureTarget(rt, e);
        return e.Fbo;
    }

    /// <summary>Frees the GL objects of destroyed or collected textures.</summary>
    public void Sweep()
    {
        // Created only when something is dead, so the usual sweep allocates nothing.
        List<int>? dead = null;
        foreach (var (id, e) in _entries)
            if (!e.Owner.TryGetTarget(out var t) || t.IsDestroyed) (dead ??= new()).Add(id);
        if (dead == null) return;
        foreach (var id in dead) { Free(_entries[id]); _entries.Remove(id); }
    }

    private Entry Get(Texture t)
    {
        if (!_entries.TryGetValue(t.Id, out var e)) _entries[t.Id] = e = new Entry { Owner = new WeakReference<Texture>(t) };
        return e;
    }

    private void Refresh(Texture2D t, Entry e)
    {
        // Both tests are needed: the version tells of changed pixels, and Tex is 0 while nothing
        // has been made.
        if (e.Version == t.Version && e.Tex != 0) return;
        // A pending upload comes first; otherwise the pixels are read back from a readable
        // texture. Null means that there is nothing to upload.
        var data = t.TakePendingUpload() ?? (t.IsReadable ? t.GetRawData() : null);
        e.Version = t.Version;
        // Without data an existing image stays as it is, and a new one starts with zeroed bytes so
        // that it has storage. The version is already recorded, so this is not tried again until
        // it changes.
        if (data == null) { if (e.Tex != 0) return; data = new byte[Texture.DataSize(t.Format, t.Width, t.Height)]; }
        if (e.Tex == 0) e.Tex = Gl.Gen(Gl.GenTextures);
        Gl.BindTexture(Gl.TEXTURE_2D, e.Tex); Bound = true;
        // Rows are tightly packed. With GL's default of 4, an RGB24 row 3 pixels wide (9 bytes)
        // would be read as 12, slanting the picture.
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
        // The new level 0 makes old mipmaps stale; clearing the flag lets Resolve generate them
        // again.
        e.Compressed = false; e.Mipmapped = false;
        int w = t.Width, h = t.Height;
        // The swizzle belongs to the texture object and outlives an upload, so it is set back to
        // plain order before a format below changes it.
        int* rgba = stackalloc int[] { (int)Gl.RED, (int)0x1904 /* GREEN */, (int)0x1905 /* BLUE */, (int)0x1906 /* ALPHA */ };
        Gl.TexParameteriv(Gl.TEXTURE_2D, Gl.TEXTURE_SWIZZLE_RGBA, rgba);
        fixed (byte* p = data)
        {
            switch (t.Format)
            {
                case TextureFormat.RGBA32: Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, w, h, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p); break;
                case TextureFormat.ARGB32:
                {
                    // bytes A R G B read as r g b a: route them back
                    int* sw = stackalloc int[] { (int)0x1904, (int)0x1905, (int)0x1906, (int)Gl.RED };
                    // Bytes 255, 10, 20, 30 are stored as r, g, b, a and sampled as (10, 20, 30,
                    // 255).
                    Gl.TexParameteriv(Gl.TEXTURE_2D, Gl.TEXTURE_SWIZZLE_RGBA, sw);
                    Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, w, h, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
                    break;
                }
                case TextureFormat.RGB24: Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGB8, w, h, 0, Gl.RGB, Gl.UNSIGNED_BYTE, p); break;
                case TextureFormat.Alpha8:
                {
                    // The single channel becomes alpha and the colour is white: a byte of 128
                    // samples as (1, 1, 1, 0.5), roughly.
                    int* sw = stackalloc int[] { (int)Gl.ONE, (int)Gl.ONE, (int)Gl.ONE, (int)Gl.RED };
                    Gl.TexParameteriv(Gl.TEXTURE_2D, Gl.TEXTURE_SWIZZLE_RGBA, sw);
                    Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.R8, w, h, 0, Gl.RED, Gl.UNSIGNED_BYTE, p);
                    break;
                }
                case TextureFormat.R8: Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.R8, w, h, 0, Gl.RED, Gl.UNSIGNED_BYTE, p); break;
                case TextureFormat.RGBAFloat: Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA32F, w, h, 0, Gl.RGBA, Gl.FLOAT, p); break;
                default: UploadBlocks(t, e, data, p); break;
            }
        }
        // Pixel store state belongs to the context, not the texture, so other uploads get the
        // default back.
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 4);
        // Matches no filter, so Resolve applies the sampling again and, for trilinear, rebuilds
        // the mipmaps.
        e.Filter = (TextureFilter)(-1);
    }

    /// <summary>
    /// Gets the same bytes twice: the pointer goes to the driver when it takes the format, the
    /// array to the decoder when it does not.
    /// </summary>
    private void UploadBlocks(Texture2D t, Entry e, byte[] data, byte* p)
    {
        int w = t.Width, h = t.Height;
        if (_native.Contains(t.Format))
        {
            // Only the four formats added in the constructor can get here, so the last arm stands
            // for ASTC_4x4.
            uint glFormat = t.Format switch
            {
                TextureFormat.DXT1 => Gl.COMPRESSED_RGBA_S3TC_DXT1_EXT,
                TextureFormat.DXT5 => Gl.COMPRESSED_RGBA_S3TC_DXT5_EXT,
                TextureFormat.ETC2_RGBA8 => Gl.COMPRESSED_RGBA8_ETC2_EAC,
                _ => Gl.COMPRESSED_RGBA_ASTC_4x4_KHR,
            };
            Gl.CompressedTexImage2D(Gl.TEXTURE_2D, 0, glFormat, w, h, 0, Texture.DataSize(t.Format, w, h), p);
            // Keeps Resolve from generating mipmaps for block data. A decoded picture is ordinary
            // RGBA8 and leaves this false.
            e.Compressed = true;
            return;
        }
        var decoded = BlockDecoder.Decode(t.Format, w, h, data);
        if (decoded == null)
        {
            if (_warned.Add(t.Id)) Log.Warning($"Texture '{t.Name}': the driver takes no {t.Format} data and it cannot be decoded here; it draws grey.");
            var grey = new Rgba32[w * h];
            Array.Fill(grey, new Rgba32(128, 128, 128, 255));
            decoded = grey;
        }
        fixed (Rgba32* q = decoded) Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, w, h, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, q);
    }

    private void EnsureTarget(RenderTexture rt, Entry e)
    {
        // The target is built once; later calls must not allocate it again, as that would lose
        // what was drawn into it.
        if (e.Tex != 0) return;
        e.Tex = Gl.Gen(Gl.GenTextures);
        Gl.BindTexture(Gl.TEXTURE_2D, e.Tex); Bound = true;
        var (internalFormat, format, type) = rt.Format switch
        {
            TextureFormat.RGBAFloat => (Gl.RGBA32F, Gl.RGBA, Gl.FLOAT),
            TextureFormat.RGBA32UInt => (Gl.RGBA32UI, Gl.RGBA_INTEGER, Gl.UNSIGNED_INT),
            TextureFormat.R32UInt => (Gl.R32UI, Gl.RED_INTEGER, Gl.UNSIGNED_INT),
            TextureFormat.R8 => (Gl.R8, Gl.RED, Gl.UNSIGNED_BYTE),
            _ => (Gl.RGBA8, Gl.RGBA, Gl.UNSIGNED_BYTE),
        };
        // A null pointer only reserves storage; the contents are undefined until something is
        // drawn or cleared.
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)internalFormat, rt.Width, rt.Height, 0, format, type, null);
        bool integer = rt.Format is TextureFormat.RGBA32UInt or TextureFormat.R32UInt;
        // Integer textures cannot be filtered linearly and would be incomplete with a linear
        // filter, so they get point sampling whatever rt.Filter says.
        SetSampling(integer ? TextureFilter.Point : rt.Filter, rt.Wrap, false);
        // Stores the filter asked for, not the point filter an integer target was given, so that
        // the comparison in Resolve finds no difference and leaves it alone.
        e.Filter = rt.Filter; e.Wrap = rt.Wrap;
        e.Fbo = Gl.Gen(Gl.GenFramebuffers);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, e.Fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, e.Tex, 0);
        if (rt.HasDepthStencil)
        {
            e.DepthStencil = Gl.Gen(Gl.GenRenderbuffers);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, e.DepthStencil);
            Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH24_STENCIL8, rt.Width, rt.Height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_STENCIL_ATTACHMENT, Gl.RENDERBUFFER, e.DepthStencil);
        }
        // The check concerns the bound framebuffer, so it comes before the unbinding. Framebuffer
        // 0 stays bound afterwards; Bound reports texture bindings only.
        uint status = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        if (status != Gl.FRAMEBUFFER_COMPLETE)
            Log.Error($"Render texture '{rt.Name}' ({rt.Format} {rt.Width}x{rt.Height}) is not a complete target (status 0x{status:X}).");
    }

    /// <summary>
    /// Acts on whatever is bound to TEXTURE_2D, so the caller binds the texture first.
    /// </summary>
    private static void SetSampling(TextureFilter filter, TextureWrap wrap, bool mipmapped)
    {
        // A mipmap filter on a texture without mipmaps would make it incomplete, so trilinear
        // counts only when they exist.
        int min = filter switch { TextureFilter.Point => (int)Gl.NEAREST, TextureFilter.Trilinear when mipmapped => (int)Gl.LINEAR_MIPMAP_LINEAR, _ => (int)Gl.LINEAR };
        int mag = filter == TextureFilter.Point ? (int)Gl.NEAREST : (int)Gl.LINEAR;
        int w = wrap switch { TextureWrap.Repeat => (int)Gl.REPEAT, TextureWrap.Mirror => (int)Gl.MIRRORED_REPEAT, _ => (int)Gl.CLAMP_TO_EDGE };
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, min);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, mag);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, w);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, w);
    }

    private static void Free(Entry e)
    {
        Gl.Delete(Gl.DeleteTextures, e.Tex);
        Gl.Delete(Gl.DeleteFramebuffers, e.Fbo);
        Gl.Delete(Gl.DeleteRenderbuffers, e.DepthStencil);
        // Zero is what the other methods read as "not made".
        e.Tex = e.Fbo = e.DepthStencil = 0;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
        Gl.Delete(Gl.DeleteTextures, _white);
        _white = 0;
    }
}
