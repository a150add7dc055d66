shader: UI/Mesh Text Param
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _Color color 1 1 1 1
property: _Reach float 4
#version 330
// Parameterised text: the style travels per vertex. UV0.z = face colour (packed RGBA bytes, red highest),
// UV0.w = packed half pair (softness, dilate); UV1.z = outline colour, UV1.w = outline thickness (0 = none);
// UV2.x = underlay colour, UV2.y = packed (type + 0.5, dilate), UV2.z = packed (offset x, offset y),
// UV2.w = underlay softness. Thickness, offsets and dilations are fractions of _Reach atlas texels.
// The canvas must hand UV1 and UV2 over (the text component switches them on).
float halfToFloat(uint h)
{
    uint e = (h >> 10u) & 31u;
    uint m = h & 1023u;
    float v = e == 0u ? float(m) * exp2(-24.0) : (e == 31u ? 65504.0 : (1.0 + float(m) / 1024.0) * exp2(float(e) - 15.0));
    return ((h >> 15u) & 1u) == 1u ? -v : v;
}
vec2 unpackPair(float f)
{
    uint bits = floatBitsToUint(f);
    return vec2(halfToFloat(bits >> 16u), halfToFloat(bits & 65535u));
}
vec4 unpackColour(float f)
{
    uint b = floatBitsToUint(f);
    return vec4(float(b >> 24u), float((b >> 16u) & 255u), float((b >> 8u) & 255u), float(b & 255u)) / 255.0;
}
@vertex
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
in vec4 a_Uv1;
in vec4 a_Uv2;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
out vec4 v_Color;
out vec2 v_Uv;
flat out vec4 v_Face;
flat out vec2 v_FaceStyle;
flat out vec4 v_Outline;
flat out float v_OutlineWidth;
flat out vec4 v_Underlay;
flat out vec4 v_UnderlayStyle;
flat out float v_UnderlaySoftness;
void main()
{
    v_Color = a_Color;
    v_Uv = a_Uv0.xy;
    v_Face = unpackColour(a_Uv0.z);
    v_FaceStyle = unpackPair(a_Uv0.w);
    v_Outline = unpackColour(a_Uv1.z);
    v_OutlineWidth = a_Uv1.w;
    v_Underlay = unpackColour(a_Uv2.x);
    v_UnderlayStyle = vec4(unpackPair(a_Uv2.y), unpackPair(a_Uv2.z));
    v_UnderlaySoftness = a_Uv2.w;
    v_UnderlayStyle.x = floor(v_UnderlayStyle.x);
    gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
}
@fragment
in vec4 v_Color;
in vec2 v_Uv;
flat in vec4 v_Face;
flat in vec2 v_FaceStyle;
flat in vec4 v_Outline;
flat in float v_OutlineWidth;
flat in vec4 v_Underlay;
flat in vec4 v_UnderlayStyle;
flat in float v_UnderlaySoftness;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Color;
uniform float _Reach;
uniform vec4 u_Tint;
out vec4 o_Color;
float coverage(vec2 uv) { return texture(_MainTex, uv).a; }
// the widest coverage within radius r (texels) of uv
float spread(vec2 uv, float r)
{
    float best = coverage(uv);
    if (r <= 0.0) return best;
    for (int i = 0; i < 12; i++)
    {
        float a = float(i) * 0.5235988;
        best = max(best, coverage(uv + vec2(cos(a), sin(a)) * r * _MainTex_TexelSize.xy));
        best = max(best, coverage(uv + vec2(cos(a), sin(a)) * r * 0.5 * _MainTex_TexelSize.xy));
    }
    return best;
}
void main()
{
    float softness = clamp(v_FaceStyle.x, 0.0, 1.0), dilate = clamp(v_FaceStyle.y, -1.0, 1.0);
    float edge = 0.5 - dilate * 0.45;
    float face = smoothstep(edge - 0.05 - softness * 0.45, edge + 0.05 + softness * 0.45, coverage(v_Uv));
    vec4 c = vec4(v_Face.rgb, v_Face.a * face);
    if (v_OutlineWidth > 0.0)
    {
        float outline = smoothstep(0.2, 0.6, spread(v_Uv, v_OutlineWidth * _Reach));
        vec4 o = vec4(v_Outline.rgb, v_Outline.a * outline);
        c = vec4(mix(o.rgb, c.rgb, face), max(o.a, c.a));
    }
    if (v_UnderlayStyle.x >= 1.0)
    {
        vec2 at = v_Uv - v_UnderlayStyle.zw * _Reach * _MainTex_TexelSize.xy;
        float soft = clamp(v_UnderlaySoftness, 0.0, 1.0) * 0.45;
        float under = smoothstep(0.45 - soft, 0.55 + soft, spread(at, max(v_UnderlayStyle.y, 0.0) * _Reach));
        if (v_UnderlayStyle.x >= 2.0) under = (1.0 - under) * coverage(v_Uv); // inner: inside the glyph, away from the shifted shape
        vec4 u = vec4(v_Underlay.rgb, v_Underlay.a * under);
        float keep = c.a;
        c = vec4(mix(u.rgb, c.rgb, keep), keep + u.a * (1.0 - keep));
    }
    c *= v_Color * _Color * u_Tint;
    if (c.a < 0.001) discard;
    o_Color = c;
}
