using Talvane.Engine.Bundles;

namespace Talvane.Engine;

/// <summary>
/// Graphics work besides drawing, for a device that can do it (the desktop renderer implements it next to
/// <see cref="IGraphicsDevice"/>): compute dispatches, the bit-for-bit copy of a block target into a block-compressed
/// texture, and waiting for the queued work.
/// </summary>
public interface IGpuWork
{
    /// <summary>Whether <see cref="Dispatch"/> runs (a context with compute shaders).</summary>
    bool SupportsComputeShaders { get; }

    /// <summary>Runs one kernel of the set over the thread groups, with the set's values and the kernel's textures.</summary>
    void Dispatch(ComputeShaderSource kernels, int kernel, int groupsX, int groupsY, int groupsZ);

    /// <summary>
    /// Whether kernel <paramref name="kernel"/> of the set can run now without the frame waiting for the driver to
    /// build it. False while the device builds it away from the frame; the caller asks again in a later frame.
    /// </summary>
    bool KernelReady(ComputeShaderSource kernels, int kernel) => true;

    /// <summary>
    /// Whether <paramref name="pass"/> (a material with its pass keyword on) can be drawn now without the frame
    /// waiting for the driver to build its program. False while the device builds it away from the frame.
    /// </summary>
    bool PassReady(Material pass) => true;

    /// <summary>
    /// Copies <paramref name="width"/> x <paramref name="height"/> texels from (<paramref name="sourceX"/>,
    /// <paramref name="sourceY"/>) of <paramref name="source"/> to (<paramref name="targetX"/>, <paramref name="targetY"/>)
    /// of <paramref name="target"/>, two render textures of one format, on the graphics side.
    /// </summary>
    void CopyTexels(RenderTexture source, int sourceX, int sourceY, RenderTexture target, int targetX, int targetY, int width, int height);

    /// <summary>
    /// Copies the 128-bit texels of <paramref name="blocks"/> into the blocks of <paramref name="target"/> (a 16-byte
    /// block format of four times the size), on the graphics side where the context allows it (an image copy, else a
    /// pixel buffer), otherwise by reading the texels back and uploading them as the texture's data.
    /// </summary>
    void CopyBlocks(RenderTexture blocks, Texture2D target) => CopyBlocks(blocks, target, 0, blocks.Height);

    /// <summary>
    /// Copies the block rows <paramref name="firstRow"/> to <paramref name="firstRow"/> + <paramref name="rows"/> of
    /// <paramref name="blocks"/> into the same blocks of <paramref name="target"/>, so that a large image can be copied
    /// over several frames. A device that can only copy the whole image copies it with the last rows. Returns
    /// whether the copy went on the graphics side (an image copy or a pixel buffer).
    /// </summary>
    bool CopyBlocks(RenderTexture blocks, Texture2D target, int firstRow, int rows);

    /// <summary>
    /// Draws <paramref name="source"/> with the material into the texels (x, y) to (x + width, y + height) of
    /// <paramref name="target"/> only (the whole source maps onto the whole target). False, with nothing drawn, when
    /// the material's shader cannot be built.
    /// </summary>
    bool DrawRect(Texture source, RenderTexture target, Material material, int x, int y, int width, int height);

    /// <summary>Returns once the work queued so far has run.</summary>
    void Finish();
}

/// <summary>Drawing with one pass of a shader that lists passes.</summary>
public static class ShaderPasses
{
    /// <summary>The keyword that selects pass <paramref name="pass"/> (0-based) of the shader.</summary>
    public static string Keyword(Shader shader, int pass) => "PASS_" + shader.Passes[pass];

    /// <summary>A copy of the material with the keyword of pass <paramref name="pass"/> on.</summary>
    public static Material WithPass(Material material, int pass)
    {
        if (pass < 0 || pass >= material.Shader.Passes.Count)
            throw new ArgumentOutOfRangeException(nameof(pass), $"shader \"{material.Shader.Name}\" has {material.Shader.Passes.Count} passes");
        var withPass = new Material(material);
        withPass.EnableKeyword(Keyword(material.Shader, pass));
        return withPass;
    }
}
