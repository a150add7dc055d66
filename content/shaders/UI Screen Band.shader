shader: UI/Screen Band
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _MinScreenY float 0
property: _MaxScreenY float 1
#version 330
// Screen-band mask: drawn only between _MinScreenY and _MaxScreenY, fractions of the screen height from the
// bottom (low first); the band the jackpot masks hand over.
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
out float v_ScreenY;
void main()
{
    v_Color = a_Color;
    v_Uv = a_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Local = a_Uv0.xy;
    gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
    v_ScreenY = gl_Position.y / gl_Position.w * 0.5 + 0.5;
}
@fragment
in vec4 v_Color;
in vec2 v_Uv;
in vec2 v_Local;
in float v_ScreenY;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 u_Tint;
out vec4 o_Color;
vec4 baseColour() { return texture(_MainTex, v_Uv) * v_Color * _Color * u_Tint; }
uniform float _MinScreenY;
uniform float _MaxScreenY;
void main()
{
    vec4 c = baseColour();
    float y = v_ScreenY;
    if (y < _MinScreenY || y > _MaxScreenY || c.a < 0.001) discard;
    o_Color = c;
}
