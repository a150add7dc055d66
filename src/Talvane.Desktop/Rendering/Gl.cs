/*
 * Binds raylib's exported GL function pointers to static fields and defines the GL constants
 * passed to them. Load fills the required entry points and throws at the first one missing;
 * LoadCompute fills the optional ones and leaves null where there is none, so callers test those
 * fields before use. Both read the table raylib filled for its window, so a window comes first and
 * a new window needs both again. The fields are shared by the whole process and belong to the
 * context that was current when they were read. Small helpers at the end wrap calls that return
 * through pointers.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Texture = Talvane.Engine.Texture;

namespace Talvane.Desktop.Rendering;

/// <summary>
/// The GL entry points the renderer calls beyond rlgl (stencil, shaders, uniform buffers, integer targets,
/// read-back). They are the very pointers raylib's loader filled for its own context: raylib exports its
/// function-pointer table (<c>glad_glXxx</c> data symbols), so these calls go to the same context raylib draws with.
/// Call <see cref="Load"/> after the window exists.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// GL enum values, passed as they stand. The _BIT names are flags that may be combined for
    /// Clear: colour with stencil is 0x4000 | 0x0400 = 0x4400. TEXTURE0 is a base to add to, so
    /// unit 3 is TEXTURE0 + 3. The names with a GL_ prefix are uniform types as GetActiveUniform
    /// reports them; GlPrograms.Reflect compares against the three sampler types to decide which
    /// uniforms get a texture unit.
    /// </summary>
    public const uint TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0, TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800,
        TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803, NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIPMAP_LINEAR = 0x2703,
        CLAMP_TO_EDGE = 0x812F, REPEAT = 0x2901, MIRRORED_REPEAT = 0x8370, TEXTURE_SWIZZLE_RGBA = 0x8E46,
        RED = 0x1903, RGB = 0x1907, RGBA = 0x1908, RED_INTEGER = 0x8D94, RGBA_INTEGER = 0x8D99, ONE = 1, ZERO = 0,
        R8 = 0x8229, RGB8 = 0x8051, RGBA8 = 0x8058, RGBA32F = 0x8814, RGBA32UI = 0x8D70, R32UI = 0x8236,
        UNSIGNED_BYTE = 0x1401, UNSIGNED_INT = 0x1405, FLOAT = 0x1406, UNPACK_ALIGNMENT = 0x0CF5, PACK_ALIGNMENT = 0x0D05,
        COMPRESSED_RGBA_S3TC_DXT1_EXT = 0x83F1, COMPRESSED_RGBA_S3TC_DXT5_EXT = 0x83F3,
        COMPRESSED_RGBA8_ETC2_EAC = 0x9278, COMPRESSED_RGBA_ASTC_4x4_KHR = 0x93B0,
        NUM_COMPRESSED_TEXTURE_FORMATS = 0x86A2, COMPRESSED_TEXTURE_FORMATS = 0x86A3, NUM_EXTENSIONS = 0x821D, EXTENSIONS = 0x1F03,
        FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, FRAMEBUFFER_BINDING = 0x8CA6,
        RENDERBUFFER = 0x8D41, COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_STENCIL_ATTACHMENT = 0x821A, DEPTH24_STENCIL8 = 0x88F0,
        FRAMEBUFFER_COMPLETE = 0x8CD5, STENCIL = 0x1802, BACK_LEFT = 0x0402, FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE = 0x8217,
        COLOR_BUFFER_BIT = 0x4000, STENCIL_BUFFER_BIT = 0x0400, DEPTH_BUFFER_BIT = 0x0100, COLOR = 0x1800,
        BLEND = 0x0BE2, SCISSOR_TEST = 0x0C11, STENCIL_TEST = 0x0B90, DEPTH_TEST = 0x0B71, CULL_FACE = 0x0B44,
        KEEP = 0x1E00, INCR = 0x1E02, DECR = 0x1E03, EQUAL = 0x0202, ALWAYS = 0x0207,
        SRC_COLOR = 0x0300, ONE_MINUS_SRC_COLOR = 0x0301, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303,
        DST_ALPHA = 0x0304, ONE_MINUS_DST_ALPHA = 0x0305, DST_COLOR = 0x0306, ONE_MINUS_DST_COLOR = 0x0307,
        VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30, COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84,
        ACTIVE_UNIFORMS = 0x8B86, ACTIVE_UNIFORM_BLOCKS = 0x8A36, UNIFORM_BLOCK_DATA_SIZE = 0x8A40, UNIFORM_BLOCK_INDEX = 0x8A3A,
        UNIFORM_OFFSET = 0x8A3B, UNIFORM_ARRAY_STRIDE = 0x8A3C, UNIFORM_MATRIX_STRIDE = 0x8A3D, UNIFORM_SIZE = 0x8A38, UNIFORM_TYPE = 0x8A37,
        UNIFORM_BUFFER = 0x8A11, DYNAMIC_DRAW = 0x88E8, TRIANGLES = 0x0004, VIEWPORT = 0x0BA2, CURRENT_PROGRAM = 0x8B8D,
        GL_FLOAT_VEC2 = 0x8B50, GL_FLOAT_VEC3 = 0x8B51, GL_FLOAT_VEC4 = 0x8B52, GL_INT = 0x1404, GL_BOOL = 0x8B56,
        GL_FLOAT_MAT4 = 0x8B5C, GL_SAMPLER_2D = 0x8B5E, GL_UNSIGNED_INT_SAMPLER_2D = 0x8DD8, GL_INT_SAMPLER_2D = 0x8DCF;
    /// <summary>
    /// GL's answer for "no such block". Read into a signed int the same bits are -1, which is why
    /// GlPrograms.Reflect takes a block index of 0 or more as membership in a block and a negative
    /// one as a plain uniform.
    /// </summary>
    public const uint INVALID_INDEX = 0xFFFFFFFF;
    /// <summary>
    /// The ELEMENT_ARRAY_BUFFER binding is stored in the bound vertex array object, so binding an
    /// index buffer alters whichever array is bound then; the ARRAY_BUFFER binding is not.
    /// </summary>
    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STREAM_DRAW = 0x88E0, STATIC_DRAW = 0x88E4,
        ACTIVE_ATTRIBUTES = 0x8B89;

    /// <summary>
    /// Null until Load has run. The casts there are unchecked, so each signature must match the C
    /// prototype: GLenum, GLuint and GLbitfield are uint, GLint and GLsizei int, GLboolean byte,
    /// GLsizeiptr and GLintptr nint. A wrong width or count compiles and corrupts the call. Calls
    /// must come from the thread on which the context is current.
    /// </summary>
    public static delegate* unmanaged<uint, void> Enable, Disable, Clear, ActiveTexture, UseProgram, DeleteShader, DeleteProgram, CompileShader, LinkProgram, BindVertexArray, StencilMask, GenerateMipmap;
    /// <summary>
    /// The Bind functions take target, then object; AttachShader takes program, then shader;
    /// BlendFunc takes source factor, then destination factor. The shared type means the compiler
    /// cannot catch a swap.
    /// </summary>
    public static delegate* unmanaged<uint, uint, void> BindTexture, BindFramebuffer, BindRenderbuffer, BindBuffer, AttachShader, BlendFunc;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray, EnableVertexAttribArray;
    /// <summary>
    /// Same type, different meaning: BlendFuncSeparate takes source and destination for colour,
    /// then for alpha; StencilOpSeparate takes the face, then the operations for stencil fail,
    /// depth fail and pass.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate, StencilOpSeparate;
    public static delegate* unmanaged<uint, uint, uint, void> StencilOp;
    /// <summary>
    /// Function, reference, mask. The mask is applied to both the reference and the stored value
    /// before they are compared: with mask 0x0F, a reference of 0x13 compares as 3.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void> StencilFunc;
    /// <summary>
    /// Zero blocks a channel and nonzero lets it through. The mask also limits clears, so a channel
    /// left blocked survives Clear.
    /// </summary>
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<byte, void> DepthMask;
    /// <summary>
    /// x, y, width, height in pixels, with y counted up from the bottom edge, so a rectangle
    /// measured from the top has to be flipped first.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, void> Scissor, Viewport;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, void> ClearStencil;
    /// <summary>
    /// Clears integer colour targets, for which the ClearColor and Clear pair gives undefined
    /// results. With COLOR the second argument is the draw buffer index and the pointer must lead
    /// to four uints.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint*, void> ClearBufferuiv;
    /// <summary>
    /// Count first, then a pointer to that many ids. Gen and Delete below accept this shape and
    /// handle the single-object case.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenTextures, DeleteTextures, GenFramebuffers, DeleteFramebuffers, GenRenderbuffers, DeleteRenderbuffers, GenBuffers, DeleteBuffers;
    /// <summary>
    /// Target, level, internal format, width, height, border, format, type, pixels. Border must be
    /// 0; null pixels allocate storage without filling it, unless a pixel unpack buffer is bound,
    /// when the pointer is a byte offset into that buffer.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    /// <summary>
    /// The last int is the data size in bytes and must match the block count. For a format with
    /// 16-byte 4x4 blocks, a 10 by 6 level takes 3 by 2 blocks, so 96 bytes.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, int, int, int, int, void*, void> CompressedTexImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<uint, uint, int*, void> TexParameteriv;
    /// <summary>
    /// Row alignment is 4 by default for both pack and unpack: a five-byte R8 row is then read as
    /// eight bytes. Tightly packed rows of such widths need an alignment of 1.
    /// </summary>
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus, CreateShader;
    public static delegate* unmanaged<uint> CreateProgram, GetError;
    public static delegate* unmanaged<uint, uint, uint, int*, void> GetFramebufferAttachmentParameteriv;
    /// <summary>
    /// Rows arrive bottom first and are padded to PACK_ALIGNMENT, so the destination must have room
    /// for the padding.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint, float*, void> GetFloatv;
    public static delegate* unmanaged<uint, byte*> GetString;
    public static delegate* unmanaged<uint, uint, byte*> GetStringi;
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, uint, int*, void> GetShaderiv, GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog, GetProgramInfoLog;
    /// <summary>
    /// Both take a zero-terminated name and take effect only at the next link, which is why
    /// GlPrograms.Build binds attributes before LinkProgram.
    /// </summary>
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation, BindFragDataLocation;
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> GetActiveUniform;
    /// <summary>
    /// Queries one property for many uniforms at once, writing one int per index;
    /// GlPrograms.Reflect calls it once for each property into arrays of the uniform count.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint*, uint, int*, void> GetActiveUniformsiv;
    public static delegate* unmanaged<uint, byte*, uint> GetUniformBlockIndex;
    public static delegate* unmanaged<uint, uint, uint, int*, void> GetActiveUniformBlockiv;
    public static delegate* unmanaged<uint, uint, int, int*, byte*, void> GetActiveUniformBlockName;
    /// <summary>
    /// UniformBlockBinding takes program, block index, binding point; BindBufferBase takes target,
    /// binding point, buffer. A block reads the buffer whose binding point matches its own, and
    /// GlPrograms.Reflect gives block i point i.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, void> UniformBlockBinding, BindBufferBase;
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    /// <summary>
    /// The Uniform calls write to the program in use, not to one named in the call, so UseProgram
    /// must come first. A location of -1 is ignored without an error.
    /// </summary>
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    public static delegate* unmanaged<int, int, int*, void> Uniform1iv;
    /// <summary>
    /// The count is in array elements, not floats: Uniform4fv with a count of 3 reads 12 floats.
    /// </summary>
    public static delegate* unmanaged<int, int, float*, void> Uniform1fv, Uniform2fv, Uniform3fv, Uniform4fv;
    /// <summary>
    /// The byte is the transpose flag: 0 reads each group of 16 floats as columns, 1 as rows.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// Mode, index count, index type, indices. With an element buffer bound, the last argument is a
    /// byte offset into it rather than an address.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void*, void> DrawElements;
    /// <summary>
    /// Takes two corners for the source and two for the destination, not widths and heights;
    /// swapping a pair of coordinates mirrors the copy.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    /// <summary>
    /// Records the buffer bound to ARRAY_BUFFER at the time of the call, and the pointer is a byte
    /// offset into it. Bind the vertex buffer first; binding another afterwards does not change the
    /// attribute.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, byte*, int> GetAttribLocation;
    public static delegate* unmanaged<uint, uint, uint, int, uint, void*, void> DrawRangeElements;

    /// <summary>
    /// Covers the pointers Load fills. It says nothing about those of LoadCompute, which are tested
    /// one by one for null.
    /// </summary>
    public static bool Loaded { get; private set; }

    // Compute dispatch, image binding and copies between images: only in contexts of 4.3 or later (see LoadCompute).
    public const uint MAJOR_VERSION = 0x821B, MINOR_VERSION = 0x821C, COMPUTE_SHADER = 0x91B9, WRITE_ONLY = 0x88B9,
        ALL_BARRIER_BITS = 0xFFFFFFFF, GL_IMAGE_2D_UINT = 0x9063 /* UNSIGNED_INT_IMAGE_2D */;
    /// <summary>
    /// Counts work groups, not pixels: with a local size of 8 by 8, a 20 by 10 image needs 3 by 2
    /// groups.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, void> DispatchCompute;
    public static delegate* unmanaged<uint, uint, int, byte, int, uint, uint, void> BindImageTexture;
    /// <summary>
    /// Shader image writes are not ordered with later reads by themselves; a barrier between the
    /// dispatch and the use of its result makes them visible.
    /// </summary>
    public static delegate* unmanaged<uint, void> MemoryBarrier;
    /// <summary>
    /// Name, target, level, x, y, z for the source, the same six for the destination, then width,
    /// height, depth. Between a compressed and an uncompressed image one block matches one texel,
    /// and the size is given in source texels: a 16 by 16 area of an RGBA32UI source fills 64 by 64
    /// of a 4x4 block format.
    /// </summary>
    public static delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void> CopyImageSubData;
    /// <summary>
    /// Waits until the GPU has completed all earlier commands, whereas Flush only submits them and
    /// returns.
    /// </summary>
    public static delegate* unmanaged<void> Finish;
    public static delegate* unmanaged<void> Flush;

    // Block uploads from a pixel buffer and their read-back, and anisotropic filtering (optional entry points).
    public const uint PIXEL_PACK_BUFFER = 0x88EB, PIXEL_UNPACK_BUFFER = 0x88EC, STREAM_COPY = 0x88E2,
        TEXTURE_MAX_ANISOTROPY = 0x84FE, MAX_TEXTURE_MAX_ANISOTROPY = 0x84FF;
    /// <summary>
    /// Offsets must fall on block borders, and the size must be whole blocks unless it reaches the
    /// edge of the level. With PIXEL_UNPACK_BUFFER bound the pointer is an offset into that buffer.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, int, void*, void> CompressedTexSubImage2D;
    public static delegate* unmanaged<uint, int, void*, void> GetCompressedTexImage;

    /// <summary>
    /// Reads the optional entry points of compute, image copies and block uploads (null where raylib's loader left them
    /// empty, as it does for compute in contexts older than 4.3). Call after <see cref="Load"/>.
    /// </summary>
    public static void LoadCompute()
    {
        // Resolves the name relative to the Raylib-cs assembly, so that the table read belongs to
        // the library whose calls opened the window.
        IntPtr lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        // Null arises in two ways: the library exports no such symbol, or the symbol exists and
        // its slot is empty. Unlike the lookup in Load neither throws, since the renderer can work
        // without these functions.
        IntPtr P(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? Marshal.ReadIntPtr(slot) : IntPtr.Zero;
        DispatchCompute = (delegate* unmanaged<uint, uint, uint, void>)P("glDispatchCompute");
        BindImageTexture = (delegate* unmanaged<uint, uint, int, byte, int, uint, uint, void>)P("glBindImageTexture");
        MemoryBarrier = (delegate* unmanaged<uint, void>)P("glMemoryBarrier");
        CopyImageSubData = (delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void>)P("glCopyImageSubData");
        Finish = (delegate* unmanaged<void>)P("glFinish");
        Flush = (delegate* unmanaged<void>)P("glFlush");
        CompressedTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, int, void*, void>)P("glCompressedTexSubImage2D");
        GetCompressedTexImage = (delegate* unmanaged<uint, int, void*, void>)P("glGetCompressedTexImage");
    }

    /// <summary>Reads the pointers of the current window's context (again at every new window).</summary>
    public static void Load()
    {
        IntPtr lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        // Looks up one required pointer by its GL name; "glEnable" becomes the exported symbol
        // "glad_glEnable".
        IntPtr P(string name)
        {
            // A missing symbol means this raylib build does not export the entry, which differs
            // from an entry the context lacks; the two messages keep the cases apart.
            if (!NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot))
                throw new InvalidOperationException($"raylib exports no GL pointer for {name}");
            // The export is a variable holding the function pointer, not the function itself. Its
            // address must be read through once; calling the slot directly would run data as code.
            var fn = Marshal.ReadIntPtr(slot);
            if (fn == IntPtr.Zero) throw new InvalidOperationException($"GL function {name} is not loaded (no window yet, or the driver lacks it)");
            return fn;
        }
        // Field, cast and name must agree on every line below: nothing checks that the name
        // belongs to the signature. To add a function, declare its field above and add its line
        // here, or in LoadCompute if it may be absent.
        Enable = (delegate* unmanaged<uint, void>)P("glEnable");
        Disable = (delegate* unmanaged<uint, void>)P("glDisable");
        Clear = (delegate* unmanaged<uint, void>)P("glClear");
        ActiveTexture = (delegate* unmanaged<uint, void>)P("glActiveTexture");
        UseProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
        DeleteShader = (delegate* unmanaged<uint, void>)P("glDeleteShader");
        DeleteProgram = (delegate* unmanaged<uint, void>)P("glDeleteProgram");
        CompileShader = (delegate* unmanaged<uint, void>)P("glCompileShader");
        LinkProgram = (delegate* unmanaged<uint, void>)P("glLinkProgram");
        BindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
        StencilMask = (delegate* unmanaged<uint, void>)P("glStencilMask");
        GenerateMipmap = (delegate* unmanaged<uint, void>)P("glGenerateMipmap");
        BindTexture = (delegate* unmanaged<uint, uint, void>)P("glBindTexture");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)P("glBindFramebuffer");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)P("glBindRenderbuffer");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)P("glBindBuffer");
        AttachShader = (delegate* unmanaged<uint, uint, void>)P("glAttachShader");
        BlendFunc = (delegate* unmanaged<uint, uint, void>)P("glBlendFunc");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glDisableVertexAttribArray");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glEnableVertexAttribArray");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)P("glBlendFuncSeparate");
        StencilOpSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)P("glStencilOpSeparate");
        StencilOp = (delegate* unmanaged<uint, uint, uint, void>)P("glStencilOp");
        StencilFunc = (delegate* unmanaged<uint, int, uint, void>)P("glStencilFunc");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)P("glColorMask");
        DepthMask = (delegate* unmanaged<byte, void>)P("glDepthMask");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)P("glScissor");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)P("glViewport");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)P("glClearColor");
        ClearStencil = (delegate* unmanaged<int, void>)P("glClearStencil");
        ClearBufferuiv = (delegate* unmanaged<uint, int, uint*, void>)P("glClearBufferuiv");
        GenTextures = (delegate* unmanaged<int, uint*, void>)P("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)P("glDeleteTextures");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)P("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteBuffers");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)P("glTexImage2D");
        CompressedTexImage2D = (delegate* unmanaged<uint, int, uint, int, int, int, int, void*, void>)P("glCompressedTexImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)P("glTexParameteri");
        TexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)P("glTexParameteriv");
        PixelStorei = (delegate* unmanaged<uint, int, void>)P("glPixelStorei");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)P("glFramebufferTexture2D");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)P("glFramebufferRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)P("glRenderbufferStorage");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)P("glCheckFramebufferStatus");
        CreateShader = (delegate* unmanaged<uint, uint>)P("glCreateShader");
        CreateProgram = (delegate* unmanaged<uint>)P("glCreateProgram");
        GetError = (delegate* unmanaged<uint>)P("glGetError");
        GetFramebufferAttachmentParameteriv = (delegate* unmanaged<uint, uint, uint, int*, void>)P("glGetFramebufferAttachmentParameteriv");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)P("glReadPixels");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)P("glGetIntegerv");
        GetFloatv = (delegate* unmanaged<uint, float*, void>)P("glGetFloatv");
        GetString = (delegate* unmanaged<uint, byte*>)P("glGetString");
        GetStringi = (delegate* unmanaged<uint, uint, byte*>)P("glGetStringi");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)P("glShaderSource");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)P("glGetShaderiv");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)P("glGetProgramiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetShaderInfoLog");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetProgramInfoLog");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)P("glBindAttribLocation");
        BindFragDataLocation = (delegate* unmanaged<uint, uint, byte*, void>)P("glBindFragDataLocation");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetUniformLocation");
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)P("glGetActiveUniform");
        GetActiveUniformsiv = (delegate* unmanaged<uint, int, uint*, uint, int*, void>)P("glGetActiveUniformsiv");
        GetUniformBlockIndex = (delegate* unmanaged<uint, byte*, uint>)P("glGetUniformBlockIndex");
        GetActiveUniformBlockiv = (delegate* unmanaged<uint, uint, uint, int*, void>)P("glGetActiveUniformBlockiv");
        GetActiveUniformBlockName = (delegate* unmanaged<uint, uint, int, int*, byte*, void>)P("glGetActiveUniformBlockName");
        UniformBlockBinding = (delegate* unmanaged<uint, uint, uint, void>)P("glUniformBlockBinding");
        BindBufferBase = (delegate* unmanaged<uint, uint, uint, void>)P("glBindBufferBase");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)P("glBufferData");
        Uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)P("glUniform1f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)P("glUniform4f");
        Uniform1iv = (delegate* unmanaged<int, int, int*, void>)P("glUniform1iv");
        Uniform1fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform1fv");
        Uniform2fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform2fv");
        Uniform3fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform3fv");
        Uniform4fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform4fv");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)P("glVertexAttrib4f");
        DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)P("glDrawElements");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)P("glBlitFramebuffer");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)P("glBufferSubData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)P("glVertexAttribPointer");
        GetAttribLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetAttribLocation");
        DrawRangeElements = (delegate* unmanaged<uint, uint, uint, int, uint, void*, void>)P("glDrawRangeElements");
        // Reached only when every lookup above succeeded, so a first Load that throws leaves this
        // false even though some fields are already filled.
        Loaded = true;
    }

    /// <summary>
    /// Creates one object by passing a count of 1 and the address of a local, as in
    /// Gen(GenBuffers). The caller owns the id and gives it back through Delete with the matching
    /// function.
    /// </summary>
    public static uint Gen(delegate* unmanaged<int, uint*, void> gen) { uint id; gen(1, &id); return id; }
    /// <summary>
    /// An id of 0 means no object was created, so it is skipped and callers may release fields that
    /// were never filled. The id is passed by value: the caller's copy keeps the old number after
    /// the object is gone.
    /// </summary>
    public static void Delete(delegate* unmanaged<int, uint*, void> del, uint id) { if (id != 0) del(1, &id); }

    /// <summary>
    /// Only for names that yield a single value. VIEWPORT, for example, writes four ints and would
    /// run past the local.
    /// </summary>
    public static int GetInt(uint pname) { int v; GetIntegerv(pname, &v); return v; }

    /// <summary>
    /// Copies the driver's zero-terminated text into a managed string; the driver keeps its own
    /// memory, so nothing is freed here. Null when GL gives no string for the name.
    /// </summary>
    public static string? Str(uint name) { var p = GetString(name); return p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p); }

    /// <summary>
    /// Asks for the names one by one by index, because a core profile context rejects EXTENSIONS in
    /// GetString.
    /// </summary>
    public static List<string> Extensions()
    {
        var list = new List<string>();
        int n = GetInt(NUM_EXTENSIONS);
        // The index is uint as GetStringi requires; compared with an int, both widen to long, so a
        // count of 0 or less simply gives an empty list.
        for (uint i = 0; i < n; i++)
        {
            var p = GetStringi(EXTENSIONS, i);
            // An index for which the driver returns null is left out, so the list may be shorter
            // than the reported count.
            if (p != null) list.Add(Marshal.PtrToStringUTF8((IntPtr)p)!);
        }
        return list;
    }
}
