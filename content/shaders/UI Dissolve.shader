shader: UI/Dissolve
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _Dissolve float 0
property: _TwistIntensity float 0
property: _EdgeColor color 1 0.6 0.1 1
#version 330
// Dissolve: pixels whose noise is below _Dissolve (0..1) vanish, with a glowing rim; the texture twists about the
// image centre by _TwistIntensity radians at the centre, fading to none at the edge.
@vertex
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
uniform vec4 _MainTex_ST;
out vec4 v_Color;
out vec2 v_Uv;
out vec2 v_Local;
void main()
{
    v_Color = a_Color;
    v_Uv = a_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Local = a_Uv0.xy;
    gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
}
@fragment
in vec4 v_Color;
in vec2 v_Uv;
in vec2 v_Local;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 u_Tint;
out vec4 o_Color;
vec4 baseColour() { return texture(_MainTex, v_Uv) * v_Color * _Color * u_Tint; }
uniform float _Dissolve;
uniform vec4 _MainTex_ST;
uniform float _TwistIntensity;
uniform vec4 _EdgeColor;
float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    float a = fract(sin(dot(i, vec2(12.9898, 78.233))) * 43758.5453);
    float b = fract(sin(dot(i + vec2(1, 0), vec2(12.9898, 78.233))) * 43758.5453);
    float c = fract(sin(dot(i + vec2(0, 1), vec2(12.9898, 78.233))) * 43758.5453);
    float d = fract(sin(dot(i + vec2(1, 1), vec2(12.9898, 78.233))) * 43758.5453);
    return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
}
void main()
{
    vec2 d = v_Local - 0.5;
    float angle = _TwistIntensity * max(1.0 - length(d) * 2.0, 0.0);
    float s = sin(angle), co = cos(angle);
    vec2 local = vec2(co * d.x - s * d.y, s * d.x + co * d.y) + 0.5;
    vec4 c = texture(_MainTex, (local - v_Local) * _MainTex_ST.xy + v_Uv) * v_Color * _Color * u_Tint;
    float n = noise(v_Local * 6.0) * 0.7 + noise(v_Local * 17.0) * 0.3;
    if (n < _Dissolve) discard;
    if (_Dissolve > 0.0) c.rgb = mix(c.rgb, _EdgeColor.rgb, (1.0 - smoothstep(0.0, 0.06, n - _Dissolve)) * _EdgeColor.a);
    if (c.a < 0.001) discard;
    o_Color = c;
}
