shader: UI/Shining Point List
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _ModifiedTime float -1000
property: _Points float 4
property: _Fade float 1
property: _PointColor color 1 1 1 1
#version 330
// Shining points: a row of _Points stars flashes up when _ModifiedTime is stamped and fades over _Fade seconds.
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
// cell of a cols x rows grid and the position inside it (0..1)
vec2 gridCell(vec2 uv, vec2 count, out vec2 inCell) { vec2 g = uv * max(count, vec2(1.0)); inCell = fract(g); return floor(g); }
float dotAt(vec2 inCell, float radius) { return 1.0 - smoothstep(radius - 0.08, radius + 0.08, length(inCell - 0.5)); }
float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

uniform float _ModifiedTime;
uniform float _Points;
uniform float _Fade;
uniform vec4 _PointColor;
uniform float u_Time;
void main()
{
    vec4 c = baseColour();
    float since = u_Time - _ModifiedTime;
    float flash = since < 0.0 ? 0.0 : 1.0 - clamp(since / max(_Fade, 0.001), 0.0, 1.0);
    vec2 inCell;
    gridCell(v_Local, vec2(max(_Points, 1.0), 1.0), inCell);
    vec2 d = abs(inCell - 0.5);
    float star = 1.0 - smoothstep(0.0, 0.06, min(d.x, d.y) + max(d.x, d.y) * 0.15 - 0.02);
    c.rgb = mix(c.rgb, _PointColor.rgb, star * flash * _PointColor.a);
    if (c.a < 0.001) discard;
    o_Color = c;
}
