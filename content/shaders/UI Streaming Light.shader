shader: UI/Streaming Light
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
keywords: LOOP
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: PointProp vectorarray
property: _Ctrl float 4
property: _Delay float 0
property: _Duration float 1
property: _LightColor color 1 1 0.8 1
property: _ResetTime float 0
property: _UserTime float -1
#version 330
// Two light points. PointProp[2k] = (start.xy, end.xy) in the image's 0..1 space, PointProp[2k+1] = (start time,
// travel time, 1 / size, 0): point k runs from start to end during its travel, after _Delay seconds; _Ctrl sharpens
// the glow; with LOOP the run repeats every _Duration + _Delay seconds.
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
uniform vec4 PointProp[4];
uniform float _Ctrl;
uniform float _Delay;
uniform float _Duration;
uniform vec4 _LightColor;
void main()
{
    vec4 c = baseColour();
    float t = effectTime() - _Delay;
#ifdef LOOP
    t = mod(effectTime(), max(_Duration + _Delay, 0.001)) - _Delay;
#endif
    float glow = 0.0;
    for (int k = 0; k < 2; k++)
    {
        vec4 path = PointProp[2 * k], timing = PointProp[2 * k + 1];
        float lt = t - timing.x;
        if (timing.y <= 0.0 || lt < 0.0 || lt > timing.y) continue;
        vec2 p = mix(path.xy, path.zw, lt / timing.y);
        glow += pow(max(1.0 - distance(v_Local, p) * timing.z, 0.0), max(_Ctrl, 0.01));
    }
    c.rgb = mix(c.rgb, _LightColor.rgb, clamp(glow, 0.0, 1.0) * _LightColor.a);
    if (c.a < 0.001) discard;
    o_Color = c;
}
