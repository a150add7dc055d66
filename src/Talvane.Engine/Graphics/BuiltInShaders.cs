namespace Talvane.Engine;

/// <summary>
/// What the desktop renderer hands every shader. Shader assets use these names.
/// <para>Vertex inputs (fixed locations): <c>a_Position</c> vec3 (0), <c>a_Color</c> vec4 (1, 8-bit channels
/// normalised to 0..1), <c>a_Uv0</c>..<c>a_Uv3</c> vec4 (2..5, 32-bit floats, bits passed unchanged),
/// <c>a_Normal</c> vec3 (6), <c>a_Tangent</c> vec4 (7). A channel the mesh lacks, or that the canvas leaves off,
/// reads as a constant: white (1,1,1,1) for the colour, zeros for every other channel.</para>
/// <para>Spaces: <c>a_Position</c> is in the graphic's local space; <c>u_Model</c> maps it to root-canvas space
/// (the space the canvas-space matrices name); <c>u_ViewProjection</c> maps root-canvas space to clip space.</para>
/// <para>Uniforms: <c>u_Model</c>, <c>u_ViewProjection</c> (mat4), <c>_MainTex</c> (sampler, unit 0),
/// <c>_AlphaTex</c> (sampler, unit 1; white when the graphic binds none), <c>_MainTex_TexelSize</c>
/// (1/w, 1/h, w, h), <c>_MainTex_ST</c> (texture scale xy and offset zw, read by the default shaders), <c>u_Tint</c> (vec4, the canvas renderer's colour), <c>u_ClipRect</c> (xMin, yMin, xMax, yMax
/// in root-canvas space; very large when not clipped), <c>u_Time</c> (seconds of scaled time since the scene
/// loaded), and every material and global property by its own name. Arrays too long for plain uniforms go in a
/// uniform block (std140) whose members carry the property names, e.g.
/// <c>layout(std140) uniform CanvasMatrices { mat4 TransLocalToCanvasLocals[100]; };</c></para>
/// </summary>
public static class ShaderInputs
{
    public const string Position = "a_Position", Color = "a_Color", Uv0 = "a_Uv0", Uv1 = "a_Uv1", Uv2 = "a_Uv2", Uv3 = "a_Uv3",
        Normal = "a_Normal", Tangent = "a_Tangent";
    public const string Model = "u_Model", ViewProjection = "u_ViewProjection", Tint = "u_Tint", ClipRect = "u_ClipRect",
        Time = "u_Time", MainTex = "_MainTex", AlphaTex = "_AlphaTex", MainTexTexelSize = "_MainTex_TexelSize";
    /// <summary>Attribute names by location.</summary>
    public static readonly string[] Attributes = { Position, Color, Uv0, Uv1, Uv2, Uv3, Normal, Tangent };
}

/// <summary>Asset text of the built-in shaders.</summary>
public static class BuiltInShaders
{
    // The material colour and the tint are the same for a whole draw, so they are multiplied in per vertex; a
    // material that turns colour writes off (_ColorMask 0) puts its triangles outside the view and draws nothing.
    private const string Vertex = """
        #version 330
        in vec3 a_Position;
        in vec4 a_Color;
        in vec4 a_Uv0;
        uniform mat4 u_Model;
        uniform mat4 u_ViewProjection;
        // texture scale (xy) and offset (zw), e.g. one frame of a sprite sheet
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform vec4 u_Tint;
        uniform int _ColorMask;
        out vec4 v_Color;
        out vec2 v_Uv;
        void main()
        {
            v_Color = a_Color * _Color * u_Tint;
            v_Uv = a_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
            gl_Position = _ColorMask == 0 ? vec4(2.0, 2.0, 2.0, 1.0) : u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
        }
        """;

    public static readonly string Default = $$"""
        shader: UI/Default
        queue: 3000
        blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
        keywords: UI_ALPHA_CLIP
        property: _MainTex texture
        property: _MainTex_ST vector 1 1 0 0
        property: _Color color 1 1 1 1
        property: _ColorMask int 255
        @vertex
        {{Vertex}}
        @fragment
        #version 330
        in vec4 v_Color;
        in vec2 v_Uv;
        uniform sampler2D _MainTex;
        out vec4 o_Color;
        void main()
        {
            vec4 c = texture(_MainTex, v_Uv) * v_Color;
        #ifdef UI_ALPHA_CLIP
            if (c.a < 0.001) discard;
        #endif
            o_Color = c;
        }
        """;

    /// <summary>Colour from the main texture, alpha from the red channel of the alpha-slot texture.</summary>
    public static readonly string SplitAlpha = $$"""
        shader: UI/Default Split Alpha
        queue: 3000
        blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
        keywords: UI_ALPHA_CLIP
        property: _MainTex texture
        property: _MainTex_ST vector 1 1 0 0
        property: _AlphaTex texture
        property: _Color color 1 1 1 1
        property: _ColorMask int 255
        @vertex
        {{Vertex}}
        @fragment
        #version 330
        in vec4 v_Color;
        in vec2 v_Uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _AlphaTex;
        out vec4 o_Color;
        void main()
        {
            vec4 c = vec4(texture(_MainTex, v_Uv).rgb, texture(_AlphaTex, v_Uv).r) * v_Color;
        #ifdef UI_ALPHA_CLIP
            if (c.a < 0.001) discard;
        #endif
            o_Color = c;
        }
        """;
}
