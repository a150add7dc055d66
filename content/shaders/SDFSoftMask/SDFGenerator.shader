shader: Hidden/SDFSoftMask/Generator
queue: 3000
blend: off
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
// Softened signed distance of the mask shape: a texel is inside at alpha >= 0.5; texels beyond the edges are
// outside. Distance in source texels to the nearest texel of the other kind (searched within the softness),
// value = clamp(0.5 + d / (2 softness), 0, 1), written to every channel.
in vec2 v_Uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Param;
out vec4 o_Color;
bool insideAt(ivec2 p, ivec2 size)
{
    if (p.x < 0 || p.y < 0 || p.x >= size.x || p.y >= size.y) return false;
    return texelFetch(_MainTex, p, 0).a >= 0.5;
}
void main()
{
    ivec2 size = ivec2(_MainTex_TexelSize.zw);
    ivec2 c = min(ivec2(floor(v_Uv * vec2(size))), size - 1);
    bool inside = insideAt(c, size);
    float softness = _Param.x;
    if (softness <= 0.0) { o_Color = vec4(inside ? 1.0 : 0.0); return; }
    int r = int(min(ceil(softness), 64.0));
    float best = softness * softness + 1.0;
    for (int y = -r; y <= r; y++)
        for (int x = -r; x <= r; x++)
        {
            float d2 = float(x * x + y * y);
            if (d2 >= best) continue;
            if (insideAt(c + ivec2(x, y), size) != inside) best = d2;
        }
    float d = sqrt(best) * (inside ? 1.0 : -1.0);
    o_Color = vec4(clamp(0.5 + d / (2.0 * softness), 0.0, 1.0));
}
