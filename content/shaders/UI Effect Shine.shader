shader: UI/Effect Shine
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _ShineColor color 1 1 1 0.8
property: _Period float 1
property: _ShineWidth float 0.12
property: _ResetTime float 0
property: _UserTime float -1
#version 330
// Shader clock: a slanted light band sweeps once across the image every _Period seconds from the clock's start
// (_ResetTime stamp, or _UserTime in unscaled mode).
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
uniform float u_Time;
uniform float _ResetTime;
uniform float _UserTime;
// Seconds since the clock started: the elapsed real time when the component feeds it (_UserTime, unscaled
// mode), else the scene time since the restart stamp _ResetTime.
float effectTime() { return _UserTime >= 0.0 ? _UserTime : u_Time - _ResetTime; }
uniform vec4 _ShineColor;
uniform float _Period;
uniform float _ShineWidth;
void main()
{
    vec4 c = baseColour();
    float t = max(effectTime(), 0.0);
    float head = fract(t / max(_Period, 0.001)) * 1.6 - 0.3;
    float d = abs(v_Local.x + 0.3 * v_Local.y - 0.15 - head);
    float shine = (1.0 - smoothstep(0.0, _ShineWidth, d)) * _ShineColor.a;
    c.rgb = mix(c.rgb, _ShineColor.rgb, shine);
    if (c.a < 0.001) discard;
    o_Color = c;
}
