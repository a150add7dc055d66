shader: Hidden/SDFSoftMask/Generator
queue: 3000
blend: off
keywords: SDF_COLUMNS
property: _MainTex texture
property: _Param vector 40 1 0 0
@vertex
#version 330
in vec3 a_Position;
in vec4 a_Uv0;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
out vec2 v_Uv;
void main()
{
    v_Uv = a_Uv0.xy;
    gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
}
@fragment
#version 330
// Softened distance field of the mask shape, exact for any softness, in two passes.
// A source texel is inside at alpha >= 0.5. The inside is fully shown (1); outside, the value falls off over the
// softness: max(1 - d / softness, 0), d being the distance, in source texels, from a texel's centre to the centre of
// the nearest inside texel (softness 0 or less: 0 outside). The value is written to every channel.
// Pass 1 (SDF_COLUMNS, source size): per texel, the distance along its column to the nearest inside texel
// (16 bits in r, g), searched up to the reach.
// Pass 2 (the columns texture as source, any target size): the nearest inside texel is the smallest
// dx^2 + column distance^2 over the columns within the reach. Distances beyond the softness all give 0, so
// searching to softness + 1 texels gives the exact value.
in vec2 v_Uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Param;
out vec4 o_Color;
const int None = 65535;
// The source texel under the centre of this target pixel, in exact integer steps: floor((t + 0.5) * source / target).
ivec2 sourceTexel(ivec2 size)
{
    ivec2 t = ivec2(gl_FragCoord.xy);
    ivec2 target = ivec2(floor(1.0 / abs(vec2(dFdx(v_Uv.x), dFdy(v_Uv.y))) + 0.5));
    return min((2 * t + 1) * size / (2 * max(target, ivec2(1))), size - 1);
}
int reach(ivec2 size)
{
    float s = _Param.x;
    return s <= 0.0 ? 0 : int(min(ceil(s) + 1.0, float(max(size.x, size.y) + 1)));
}
#ifdef SDF_COLUMNS
bool insideAt(ivec2 p) { return texelFetch(_MainTex, p, 0).a >= 0.5; }
vec4 encode(int a) { return vec4(float(a >> 8), float(a & 255), 0.0, 0.0) / 255.0; }
void main()
{
    ivec2 size = ivec2(_MainTex_TexelSize.zw);
    ivec2 c = sourceTexel(size);
    int toIn = insideAt(c) ? 0 : None;
    int cap = reach(size);
    for (int d = 1; d <= cap && toIn > d; d++)
        for (int side = -1; side <= 1; side += 2)
        {
            int y = c.y + side * d;
            if (y < 0 || y >= size.y) continue;
            if (insideAt(ivec2(c.x, y))) toIn = min(toIn, d);
        }
    o_Color = encode(toIn);
}
#else
float columnDistance(ivec2 p)
{
    vec2 t = floor(texelFetch(_MainTex, p, 0).rg * 255.0 + 0.5);
    return t.r * 256.0 + t.g;
}
void main()
{
    ivec2 size = ivec2(_MainTex_TexelSize.zw);
    ivec2 c = sourceTexel(size);
    bool inside = columnDistance(c) == 0.0;
    float softness = _Param.x;
    if (inside || softness <= 0.0) { o_Color = vec4(inside ? 1.0 : 0.0); return; }
    int cap = reach(size);
    float best = 1e20;
    for (int dx = -cap; dx <= cap; dx++)
    {
        int x = c.x + dx;
        if (x < 0 || x >= size.x) continue;
        float along = columnDistance(ivec2(x, c.y));
        if (along >= float(None)) continue;
        best = min(best, float(dx * dx) + along * along);
    }
    float d = best >= 1e19 ? 1e9 : sqrt(best);
    o_Color = vec4(clamp(1.0 - d / softness, 0.0, 1.0));
}
#endif
