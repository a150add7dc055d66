shader: UI/Shader Anim
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _AlphaTex texture
property: _Color color 1 1 1 1
property: _ShineColor color 1 1 1 0.8
property: _Rows float 1
property: _ResetTime float 0
property: _Duration float 0
#version 330
// Shader-animated image: UV0.x = packed sprite coordinate, UV0.y = packed (sweep duration, delay),
// UV0.z = row of the animation sheet in the alpha-slot texture (below 0: no animation), UV0.w = frame-run
// duration. With _Duration above 0 the clock restarts at _ResetTime instead of running freely.
float halfToFloat(uint h)
{
    uint e = (h >> 10u) & 31u;
    uint m = h & 1023u;
    float v = e == 0u ? float(m) * exp2(-24.0) : (e == 31u ? 65504.0 : (1.0 + float(m) / 1024.0) * exp2(float(e) - 15.0));
    return ((h >> 15u) & 1u) == 1u ? -v : v;
}
vec2 unpackPair(float f)
{
    uint bits = floatBitsToUint(f);
    return vec2(halfToFloat(bits >> 16u), halfToFloat(bits & 65535u));
}
@vertex
in vec3 a_Position;
in vec4 a_Uv0;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
out vec2 v_Uv;
out vec2 v_Sweep;
out vec2 v_Anim;
void main()
{
    v_Uv = unpackPair(a_Uv0.x);
    v_Sweep = unpackPair(a_Uv0.y);
    v_Anim = a_Uv0.zw;
    gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
}
@fragment
in vec2 v_Uv;
in vec2 v_Sweep;
in vec2 v_Anim;
uniform sampler2D _MainTex;
uniform sampler2D _AlphaTex;
uniform vec4 _Color;
uniform vec4 _ShineColor;
uniform float _Rows;
uniform float _ResetTime;
uniform float _Duration;
uniform float u_Time;
uniform vec4 u_Tint;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * _Color * u_Tint;
    float t = _Duration > 0.0 ? clamp((u_Time - _ResetTime) / _Duration, 0.0, 1.0) * max(v_Sweep.x, 0.0001) : u_Time;
    if (v_Anim.x >= 0.0 && v_Sweep.x > 0.0)
    {
        // A sweep across the image every (duration + delay) seconds, read from the animation sheet's row.
        float period = v_Sweep.x + max(v_Sweep.y, 0.0);
        float phase = mod(t, period) / v_Sweep.x;
        if (phase <= 1.0)
        {
            float rows = max(_Rows, 1.0);
            float frame = v_Anim.y > 0.0 ? fract(t / v_Anim.y) : 0.0;
            vec2 sheetUv = vec2(fract(v_Uv.x - phase + frame), (v_Anim.x + v_Uv.y) / rows);
            float shine = texture(_AlphaTex, sheetUv).r * _ShineColor.a;
            c.rgb = mix(c.rgb, _ShineColor.rgb, shine * c.a);
        }
    }
    if (c.a < 0.001) discard;
    o_Color = c;
}
