shader: Custom/UI/LobbySpine
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _AlphaTex texture
property: _Color color 1 1 1 1
property: _SliceTexHeight float 0.25
@vertex
#version 330
// One quad per reel column. Colour r, g: half-precision bits of s * (corner + 0.5), s = +1 for a column running
// upwards; colour a: the column's delay * 0.5. UV0 holds packed half pairs (first value in the high half):
// x, y = (stop time + 1, duration + 1) of cycles 0 and 1; z = (slice height over the rectangle height, total time);
// w = (slices passed in cycle 0 + 0.5, in cycle 1 + 0.5).
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
out vec2 v_Cell;
flat out float v_Direction;
flat out float v_Delay;
flat out vec4 v_Cycles;
flat out vec2 v_Strip;
flat out vec2 v_Steps;

// IEEE 754 half precision (infinities read as the largest half, NaN as 0).
float fromHalf(uint h)
{
    uint e = (h >> 10) & 31u, m = h & 1023u;
    float v = e == 0u ? float(m) * exp2(-24.0)
            : e == 31u ? (m == 0u ? 65504.0 : 0.0)
            : (1.0 + float(m) / 1024.0) * exp2(float(int(e) - 15));
    return (h & 32768u) != 0u ? -v : v;
}

// A packed pair: the first value in the high 16 bits, the second in the low 16.
vec2 pair(float value)
{
    uint bits = floatBitsToUint(value);
    return vec2(fromHalf(bits >> 16), fromHalf(bits & 65535u));
}

void main()
{
    uint bits = (uint(a_Color.r * 255.0 + 0.5) << 8) | uint(a_Color.g * 255.0 + 0.5);
    float code = fromHalf(bits);
    int corner = int(abs(code));
    v_Cell = vec2(corner >= 2 ? 1.0 : 0.0, (corner == 1 || corner == 2) ? 1.0 : 0.0);
    v_Direction = code < 0.0 ? -1.0 : 1.0;
    v_Delay = a_Color.a * 2.0;
    v_Cycles = vec4(pair(a_Uv0.x) - 1.0, pair(a_Uv0.y) - 1.0);
    v_Strip = pair(a_Uv0.z);
    v_Steps = pair(a_Uv0.w) - 0.5;
    gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
}
@fragment
#version 330
in vec2 v_Cell;
flat in float v_Direction;
flat in float v_Delay;
flat in vec4 v_Cycles;
flat in vec2 v_Strip;
flat in vec2 v_Steps;
uniform sampler2D _MainTex;
uniform sampler2D _AlphaTex;
uniform vec4 _Color;
uniform vec4 u_Tint;
uniform float u_Time;
uniform float _SliceTexHeight;
out vec4 o_Color;

// Share of a cycle run, eased by the animation texture (its red channel over x).
float run(float t, float duration)
{
    if (duration <= 0.0) return t >= 0.0 ? 1.0 : 0.0;
    float p = clamp(t / duration, 0.0, 1.0);
    return texture(_AlphaTex, vec2(p, 0.5)).r;
}

void main()
{
    float total = max(v_Strip.y, 0.001);
    float t = mod(u_Time, total) - v_Delay;
    // cycle 0 runs first, then stops for its stop time, then cycle 1 runs
    float slices = v_Steps.x * run(t, v_Cycles.y)
                 + v_Steps.y * run(t - v_Cycles.y - v_Cycles.x, v_Cycles.w);
    float sliceHeight = max(v_Strip.x, 0.001);
    float v = (v_Cell.y / sliceHeight + v_Direction * slices) * _SliceTexHeight;
    vec4 c = texture(_MainTex, vec2(v_Cell.x, fract(v))) * _Color * u_Tint;
    if (c.a < 0.001) discard;
    o_Color = c;
}
