namespace Talvane.Desktop.Rendering;

/// <summary>
/// The GL state the canvas renderer sets, remembered so that a value already in place is not set again.
/// Others (raylib, the clears and copies outside a frame) change the same state, so <see cref="Forget"/> runs at
/// the start of each canvas frame and after anything that may have touched it; every value is then set once anew.
/// </summary>
internal sealed unsafe class GlState
{
    private const int Units = 16;
    private int _scissorOn = -1, _stencilOn = -1, _blendOn = -1;
    private int _sx, _sy, _sw, _sh;
    private bool _scissorKnown;
    private uint _stencilFuncRef = uint.MaxValue, _stencilMask = uint.MaxValue, _stencilPass = uint.MaxValue;
    private int _colorMask = -1;
    private uint _blendSrc, _blendDst, _blendSrcA, _blendDstA;
    private bool _blendKnown;
    private uint _program = uint.MaxValue, _vao = uint.MaxValue, _unit = uint.MaxValue;
    private readonly uint[] _textures = new uint[Units];
    private readonly bool[] _textureKnown = new bool[Units];

    /// <summary>Forgets every remembered value (GL may have been changed behind the cache).</summary>
    public void Forget()
    {
        _scissorOn = _stencilOn = _blendOn = -1;
        _scissorKnown = _blendKnown = false;
        _stencilFuncRef = _stencilMask = _stencilPass = uint.MaxValue;
        _colorMask = -1;
        _program = _vao = _unit = uint.MaxValue;
        Array.Clear(_textureKnown);
    }

    private static void Toggle(ref int known, uint cap, bool on)
    {
        int v = on ? 1 : 0;
        if (known == v) return;
        known = v;
        if (on) Gl.Enable(cap); else Gl.Disable(cap);
    }

    public void Scissor(bool on, int x, int y, int w, int h)
    {
        Toggle(ref _scissorOn, Gl.SCISSOR_TEST, on);
        if (!on || (_scissorKnown && _sx == x && _sy == y && _sw == w && _sh == h)) return;
        _scissorKnown = true; _sx = x; _sy = y; _sw = w; _sh = h;
        Gl.Scissor(x, y, w, h);
    }

    /// <summary>Stencil test off, or on with "equal to <paramref name="reference"/>" and the write mode.</summary>
    public void Stencil(bool on, int reference, bool write, uint pass)
    {
        Toggle(ref _stencilOn, Gl.STENCIL_TEST, on);
        if (!on) return;
        if (_stencilFuncRef != (uint)reference) { _stencilFuncRef = (uint)reference; Gl.StencilFunc(Gl.EQUAL, reference, 0xFF); }
        uint mask = write ? 0xFFu : 0u;
        if (_stencilMask != mask) { _stencilMask = mask; Gl.StencilMask(mask); }
        if (_stencilPass != pass) { _stencilPass = pass; Gl.StencilOp(Gl.KEEP, Gl.KEEP, pass); }
    }

    /// <summary>The stencil write mask, set directly (clears need it on).</summary>
    public void StencilWriteMask(uint mask)
    {
        if (_stencilMask == mask) return;
        _stencilMask = mask;
        Gl.StencilMask(mask);
    }

    public void ColorMask(bool on)
    {
        int v = on ? 1 : 0;
        if (_colorMask == v) return;
        _colorMask = v;
        byte b = (byte)v;
        Gl.ColorMask(b, b, b, b);
    }

    public void Blend(bool on, uint src, uint dst, uint srcA, uint dstA)
    {
        Toggle(ref _blendOn, Gl.BLEND, on);
        if (!on || (_blendKnown && _blendSrc == src && _blendDst == dst && _blendSrcA == srcA && _blendDstA == dstA)) return;
        _blendKnown = true; _blendSrc = src; _blendDst = dst; _blendSrcA = srcA; _blendDstA = dstA;
        Gl.BlendFuncSeparate(src, dst, srcA, dstA);
    }

    public void UseProgram(uint id)
    {
        if (_program == id) return;
        _program = id;
        Gl.UseProgram(id);
    }

    public void BindVertexArray(uint vao)
    {
        if (_vao == vao) return;
        _vao = vao;
        Gl.BindVertexArray(vao);
    }

    public void ActiveUnit(int unit)
    {
        unit = Math.Max(unit, 0);
        if (_unit != (uint)unit) { _unit = (uint)unit; Gl.ActiveTexture(Gl.TEXTURE0 + (uint)unit); }
    }

    /// <summary>The texture bound on the active unit was changed behind the cache (an upload binds there).</summary>
    public void ForgetActiveTexture()
    {
        if (_unit < Units) _textureKnown[_unit] = false;
    }

    public void BindTexture(int unit, uint id)
    {
        unit = Math.Max(unit, 0);
        if (unit < Units && _textureKnown[unit] && _textures[unit] == id) return;
        ActiveUnit(unit);
        Gl.BindTexture(Gl.TEXTURE_2D, id);
        if (unit < Units) { _textures[unit] = id; _textureKnown[unit] = true; }
    }
}
