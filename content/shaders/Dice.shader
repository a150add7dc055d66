shader: Custom/UI/Dice
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
property: _MainTex texture
property: _RotTex texture
property: _Color color 1 1 1 1
property: _RotationS vector 0 0 0 0
property: _RotationE vector 0 0 0 0
property: _Duration float 0.1
property: _ResetTime float 0
property: _Param vector 0 0 0 0
@vertex
#version 330
// The dice turns itself: from _RotationS to _RotationE (Euler angles in radians, turned about z, then x, then y)
// over _Duration seconds from _ResetTime, eased by one row (_Param.y) of the rotation texture, _Param.x texels wide.
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
in vec3 a_Normal;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
uniform float u_Time;
uniform vec4 _RotationS;
uniform vec4 _RotationE;
uniform float _Duration;
uniform float _ResetTime;
uniform vec4 _Param;
uniform sampler2D _RotTex;
uniform mat4 _ModifiedMatrix;
uniform mat4 objectToWorld;
uniform mat4 diceLocalToCanvasLocal;
uniform mat4 diceLocalToCanvasLocalInverse;
out vec4 v_Color;
out vec2 v_Uv;
out float v_Facing;

mat3 rotationZXY(vec3 e)
{
    float cx = cos(e.x), sx = sin(e.x), cy = cos(e.y), sy = sin(e.y), cz = cos(e.z), sz = sin(e.z);
    mat3 rx = mat3(1.0, 0.0, 0.0, 0.0, cx, sx, 0.0, -sx, cx);
    mat3 ry = mat3(cy, 0.0, -sy, 0.0, 1.0, 0.0, sy, 0.0, cy);
    mat3 rz = mat3(cz, sz, 0.0, -sz, cz, 0.0, 0.0, 0.0, 1.0);
    return ry * rx * rz;
}

void main()
{
    float p = _Duration > 0.0 ? clamp((u_Time - _ResetTime) / _Duration, 0.0, 1.0) : 1.0;
    float eased = p;
    if (_Param.x >= 1.0)
        eased = texelFetch(_RotTex, ivec2(int(p * (_Param.x - 1.0) + 0.5), int(_Param.y)), 0).r;
    mat3 r = rotationZXY(mix(_RotationS.xyz, _RotationE.xyz, eased));
    vec4 local = vec4(r * a_Position, 1.0);
    if (_ModifiedMatrix[3][3] != 0.0) local = _ModifiedMatrix * local;
    vec3 n = r * a_Normal;
    // The canvas is seen along +z: faces turned towards -z are the front ones.
    v_Facing = -n.z;
    v_Color = a_Color * vec4(vec3(0.6 + 0.4 * max(0.0, -n.z)), 1.0);
    v_Uv = a_Uv0.xy;
    gl_Position = u_ViewProjection * (u_Model * local);
}
@fragment
#version 330
in vec4 v_Color;
in vec2 v_Uv;
in float v_Facing;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 u_Tint;
out vec4 o_Color;
void main()
{
    // No depth buffer on the canvas: the dice is convex, so dropping the faces turned away hides what lies behind.
    if (v_Facing <= 0.0) discard;
    vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color * u_Tint;
    if (c.a < 0.001) discard;
    o_Color = c;
}
