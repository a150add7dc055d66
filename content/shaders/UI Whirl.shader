shader: UI/Whirl
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _Count vector 4 4 0 0
property: _PointColor color 1 1 1 1
property: _ResetTime float 0
property: _UserTime float -1
#version 330
// Whirl: the cells of a (_Count.x - 2) x (_Count.y - 2) grid light up along a spiral arm that turns once every
// (1 + _Count.z) seconds.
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
// cell of a cols x rows grid and the position inside it (0..1)
vec2 gridCell(vec2 uv, vec2 count, out vec2 inCell) { vec2 g = uv * max(count, vec2(1.0)); inCell = fract(g); return floor(g); }
float dotAt(vec2 inCell, float radius) { return 1.0 - smoothstep(radius - 0.08, radius + 0.08, length(inCell - 0.5)); }
float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

uniform vec4 _Count;
uniform vec4 _PointColor;
void main()
{
    vec4 c = baseColour();
    vec2 count = max(_Count.xy - 2.0, vec2(1.0));
    vec2 inCell;
    vec2 cell = gridCell(v_Local, count, inCell);
    vec2 d = (cell + 0.5) / count - 0.5;
    float turn = max(effectTime(), 0.0) / (1.0 + max(_Count.z, 0.0));
    float arm = fract(atan(d.y, d.x) / 6.2831853 - length(d) * 1.5 - turn);
    float lit = 1.0 - smoothstep(0.0, 0.3, min(arm, 1.0 - arm));
    c.rgb = mix(c.rgb, _PointColor.rgb, dotAt(inCell, 0.35) * lit * _PointColor.a);
    if (c.a < 0.001) discard;
    o_Color = c;
}
