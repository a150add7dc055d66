shader: Custom/UI/InnerShadow
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _Color color 1 1 1 1
property: _ShadowColor color 0 0 0 0
property: _ShadowAngle float 0
property: _ShadowDistance float 0
property: _ShadowSampleA int 1
property: _ShadowSampleB int 1
property: _ShadowSampleLenA float 0.06
property: _ShadowSampleLenB float 0.5
@vertex
#version 330
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
in vec4 a_Uv1;
in vec4 a_Uv2;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
out vec4 v_Color;
out vec2 v_Uv;
out vec4 v_Bounds;
out float v_Turned;
void main()
{
    v_Color = a_Color;
    v_Uv = a_Uv0.xy;
    // UV1.x carries a quarter-turn flag in its integer part; UV1/UV2 are the triangle's UV bounds.
    float flag = floor(a_Uv1.x);
    v_Turned = flag;
    v_Bounds = vec4(a_Uv1.x - flag, a_Uv1.y, a_Uv2.x, a_Uv2.y);
    gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
}
@fragment
#version 330
in vec4 v_Color;
in vec2 v_Uv;
in vec4 v_Bounds;
in float v_Turned;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 u_Tint;
uniform vec4 _ShadowColor;
uniform float _ShadowAngle;
uniform float _ShadowDistance;
uniform int _ShadowSampleA;
uniform int _ShadowSampleB;
uniform float _ShadowSampleLenA;
uniform float _ShadowSampleLenB;
out vec4 o_Color;
float alphaAt(vec2 uv)
{
    if (any(lessThan(uv, v_Bounds.xy)) || any(greaterThan(uv, v_Bounds.zw))) return 0.0;
    return texture(_MainTex, uv).a;
}
void main()
{
    vec4 col = texture(_MainTex, v_Uv) * v_Color * _Color * u_Tint;
    float a = radians(_ShadowAngle) + (v_Turned > 0.5 ? 1.5707963 : 0.0);
    vec2 dir = vec2(cos(a), sin(a));
    vec2 span = v_Bounds.zw - v_Bounds.xy;
    // Light that does not reach a point from the shadow direction darkens it: sample towards the light.
    float lit = 0.0, total = 0.0;
    int na = max(_ShadowSampleA, 1), nb = max(_ShadowSampleB, 1);
    for (int i = 1; i <= na; i++)
        for (int j = 0; j < nb; j++)
        {
            float spread = (float(j) / float(nb) - 0.5) * _ShadowSampleLenB;
            vec2 d = vec2(dir.x * cos(spread) - dir.y * sin(spread), dir.x * sin(spread) + dir.y * cos(spread));
            vec2 off = d * (_ShadowDistance + _ShadowSampleLenA * float(i)) * span;
            lit += alphaAt(v_Uv - off);
            total += 1.0;
        }
    float shadow = (1.0 - lit / total) * _ShadowColor.a;
    col.rgb = mix(col.rgb, _ShadowColor.rgb, shadow);
    if (col.a < 0.001) discard;
    o_Color = col;
}
