shader: UI/Mesh Modified
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _Color color 1 1 1 1
property: _ModifiedMatrix matrix
property: _LightDir vector 0.3 0.5 -1 0
#version 330
// Mesh-asset image: the mesh turned by _ModifiedMatrix around its origin (an all-zero matrix, the component's
// default, counts as no change), lit by one direction when the canvas hands the normals over.
@vertex
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
in vec3 a_Normal;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
uniform mat4 _ModifiedMatrix;
out vec4 v_Color;
out vec2 v_Uv;
out vec3 v_Normal;
void main()
{
    mat4 m = _ModifiedMatrix[3][3] == 0.0 ? mat4(1.0) : _ModifiedMatrix;
    v_Color = a_Color;
    v_Uv = a_Uv0.xy;
    v_Normal = mat3(m) * a_Normal;
    gl_Position = u_ViewProjection * (u_Model * (m * vec4(a_Position, 1.0)));
}
@fragment
in vec4 v_Color;
in vec2 v_Uv;
in vec3 v_Normal;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 u_Tint;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color * u_Tint;
    float len = length(v_Normal);
    if (len > 0.0001)
    {
        float light = max(dot(v_Normal / len, -normalize(_LightDir.xyz)), 0.0);
        c.rgb *= 0.35 + 0.65 * light;
    }
    if (c.a < 0.001) discard;
    o_Color = c;
}
