shader: UI/Flicker Point
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _Count vector 3 3 0 0
property: _PointColor color 1 1 1 1
property: _Period float 1
#version 330
// Flickering points: a _Count.x x _Count.y grid of dots, each blinking on its own phase every _Period seconds.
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

uniform vec4 _Count;
uniform vec4 _PointColor;
uniform float _Period;
uniform float u_Time;
void main()
{
    vec4 c = baseColour();
    vec2 inCell;
    vec2 cell = gridCell(v_Local, _Count.xy, inCell);
    float phase = fract(u_Time / max(_Period, 0.001) + hash(cell));
    float lit = phase < 0.5 ? 1.0 : 0.15;
    c.rgb = mix(c.rgb, _PointColor.rgb, dotAt(inCell, 0.3) * lit * _PointColor.a);
    if (c.a < 0.001) discard;
    o_Color = c;
}
