shader: UI/Shader Param
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _Color0 color 1 1 1 1
property: _Float0 float 0
property: _Vector0 vector 0 0 0 0
#version 330
// Animated parameters: tinted by _Color0, brightened by _Float0, texture shifted by _Vector0.xy.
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
uniform vec4 _Color0;
uniform float _Float0;
uniform vec4 _Vector0;
void main()
{
    vec4 c = texture(_MainTex, v_Uv + _Vector0.xy) * v_Color * _Color * u_Tint * _Color0;
    c.rgb = clamp(c.rgb + vec3(_Float0), 0.0, 1.0);
    if (c.a < 0.001) discard;
    o_Color = c;
}
