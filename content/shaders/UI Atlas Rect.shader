shader: UI/Atlas Rect
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _CornerUv float 1
property: _Repeat vector 1 1 0 0
#version 330
// Atlas-rectangle images (atlas material, multi-quad, single-atlas texture): UV0.z = packed half pair (width,
// height) and UV0.w = packed (xMin, yMin) of the sprite's rectangle in its atlas. UV0.xy is the quad corner (0..1)
// with _CornerUv 1, the texture coordinate itself with _CornerUv 0. The rectangle is tiled _Repeat.xy times and
// scrolled by _Repeat.zw inside the sprite's own rectangle, never bleeding into its atlas neighbours.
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
@vertex
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
uniform float _CornerUv;
out vec4 v_Color;
out vec2 v_Corner;
flat out vec4 v_Rect;
void main()
{
    v_Color = a_Color;
    vec2 size = unpackPair(a_Uv0.z), origin = unpackPair(a_Uv0.w);
    v_Rect = vec4(origin, size);
    v_Corner = _CornerUv > 0.5 ? a_Uv0.xy : (a_Uv0.xy - origin) / max(size, vec2(1e-6));
    gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
}
@fragment
in vec4 v_Color;
in vec2 v_Corner;
flat in vec4 v_Rect;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform vec4 _Repeat;
uniform vec4 u_Tint;
out vec4 o_Color;
void main()
{
    vec2 inRect = fract(v_Corner * _Repeat.xy + _Repeat.zw);
    vec2 uv = v_Rect.xy + inRect * v_Rect.zw;
    vec4 c = texture(_MainTex, uv * _MainTex_ST.xy + _MainTex_ST.zw) * v_Color * _Color * u_Tint;
    if (c.a < 0.001) discard;
    o_Color = c;
}
