shader: UI/Color List
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: Colors vectorarray
#version 330
// Colour list: the image tinted in vertical stripes, one per entry of Colors (up to 8, the list ends at the first
// fully transparent entry); no entries leave the image as it is.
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
uniform vec4 Colors[8];
void main()
{
    vec4 c = baseColour();
    int n = 0;
    for (int i = 0; i < 8; i++) { if (Colors[i].a <= 0.0) break; n = i + 1; }
    if (n > 0) c *= Colors[min(int(v_Local.x * float(n)), n - 1)];
    if (c.a < 0.001) discard;
    o_Color = c;
}
