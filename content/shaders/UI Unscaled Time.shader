shader: UI/Unscaled Time
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _UnscaledTime vector 0 0 0 0
property: _ScrollSpeed float 0.25
#version 330
// Real-time scroll: the texture slides left at _ScrollSpeed widths per second of _UnscaledTime.y (real seconds),
// so it keeps moving while the game's time is scaled or paused.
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
uniform vec4 _UnscaledTime;
uniform float _ScrollSpeed;
void main()
{
    vec4 c = texture(_MainTex, v_Uv + vec2(_UnscaledTime.y * _ScrollSpeed, 0.0)) * v_Color * _Color * u_Tint;
    if (c.a < 0.001) discard;
    o_Color = c;
}
