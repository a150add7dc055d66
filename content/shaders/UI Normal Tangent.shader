shader: UI/Normal Tangent
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _LightDir vector 0 0 1 0
property: _SheenColor color 1 1 1 0.6
#version 330
// Normal-and-tangent image: lit by _LightDir (the direction the light travels) through the vertex normal, with a
// sheen band across the image along the tangent's xy direction. A zero normal leaves the image unlit.
@vertex
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
in vec3 a_Normal;
in vec4 a_Tangent;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
uniform vec4 _MainTex_ST;
out vec4 v_Color;
out vec2 v_Uv;
out vec2 v_Local;
out vec3 v_Normal;
out vec4 v_Tangent;
void main()
{
    v_Color = a_Color;
    v_Uv = a_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Local = a_Uv0.xy;
    v_Normal = a_Normal;
    v_Tangent = a_Tangent;
    gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
}
@fragment
in vec4 v_Color;
in vec2 v_Uv;
in vec2 v_Local;
in vec3 v_Normal;
in vec4 v_Tangent;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 _SheenColor;
uniform vec4 u_Tint;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color * u_Tint;
    float len = length(v_Normal);
    if (len > 0.0001) c.rgb *= 0.3 + 0.7 * max(dot(v_Normal / len, -normalize(_LightDir.xyz)), 0.0);
    float tl = length(v_Tangent.xy);
    if (tl > 0.0001)
    {
        float along = dot(v_Local - 0.5, v_Tangent.xy / tl);
        c.rgb = mix(c.rgb, _SheenColor.rgb, (1.0 - smoothstep(0.0, 0.08, abs(along))) * _SheenColor.a);
    }
    if (c.a < 0.001) discard;
    o_Color = c;
}
