shader: UI/Skeleton Curve
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
keywords: UI_ALPHA_CLIP
property: _MainTex texture
property: _Color color 1 1 1 1
property: _Angle float 0
property: _Radius float 0
property: _OffsetX float 0
property: _OffsetY float 0
property: _SizeX float 0
property: _SizeY float 0
property: _Depth2D float 0
property: _AngleFactor float 2
property: _TransformWorldPos vector 0 0 0 1
@vertex
#version 330
// Bends a skeleton graphic in its own space, the way the curve-bent image items bend flat pictures:
// t = |(y - _OffsetY) ^ _AngleFactor|, x' = _OffsetX + (x + _Angle * t * 0.0001) * (1 - _Depth2D * t * 0.0000008).
// _Radius, _SizeX, _SizeY and _TransformWorldPos are declared for variants that need the cylinder or the world origin.
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
uniform float _Angle;
uniform float _Radius;
uniform float _OffsetX;
uniform float _OffsetY;
uniform float _SizeX;
uniform float _SizeY;
uniform float _Depth2D;
uniform float _AngleFactor;
uniform vec4 _TransformWorldPos;
out vec4 v_Color;
out vec2 v_Uv;
void main()
{
    vec3 p = a_Position;
    float t = abs(pow(abs(p.y - _OffsetY), max(_AngleFactor, 1.0)));
    p.x = _OffsetX + (p.x + _Angle * (t * 0.0001)) * (1.0 + _Depth2D * (t * -0.0000008));
    v_Color = a_Color;
    v_Uv = a_Uv0.xy;
    gl_Position = u_ViewProjection * (u_Model * vec4(p, 1.0));
}
@fragment
#version 330
in vec4 v_Color;
in vec2 v_Uv;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 u_Tint;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color * u_Tint;
#ifdef UI_ALPHA_CLIP
    if (c.a < 0.001) discard;
#endif
    o_Color = c;
}
