shader: UI/Multi Quad
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _Color color 1 1 1 1
property: TransLocalToCanvasLocal matrix
property: _QuadStep vector 0 0 0 0
#version 330
// Multi-quad image: quad 0 covers the graphic's rectangle; quad k >= 1 (collapsed at the graphic's origin by the
// graphic) is laid out here, _QuadStep.zw in size with its centre k * _QuadStep.xy from the origin, in the
// graphic's local units, and placed in root-canvas space by TransLocalToCanvasLocal. Every quad shows the
// sprite's atlas rectangle (UV0.z packed size, UV0.w packed origin, UV0.xy the corner).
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
uniform mat4 u_ViewProjection;
uniform mat4 TransLocalToCanvasLocal;
uniform vec4 _QuadStep;
out vec4 v_Color;
out vec2 v_Uv;
void main()
{
    v_Color = a_Color;
    v_Uv = unpackPair(a_Uv0.w) + a_Uv0.xy * unpackPair(a_Uv0.z);
    int quad = gl_VertexID / 4;
    vec3 p = a_Position;
    if (quad > 0) p = vec3(float(quad) * _QuadStep.xy + (a_Uv0.xy - 0.5) * _QuadStep.zw, 0.0);
    gl_Position = u_ViewProjection * (TransLocalToCanvasLocal * vec4(p, 1.0));
}
@fragment
in vec4 v_Color;
in vec2 v_Uv;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 u_Tint;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color * u_Tint;
    if (c.a < 0.001) discard;
    o_Color = c;
}
