shader: Hidden/UI/Default (SDFSoftMaskable)
queue: 3000
blend: SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
keywords: UI_ALPHA_CLIP
property: _MainTex texture
property: _MainTex_ST vector 1 1 0 0
property: _Color color 1 1 1 1
property: _MaskTex texture
property: _Dimension vector 1 1 1 1
property: _Param vector 0 0 0 0
property: _Alpha float 1
property: _ColorMask int 255
@vertex
#version 330
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
uniform vec4 _Dimension;
uniform vec4 _Param;
uniform vec4 _MainTex_ST;
out vec4 v_Color;
out vec2 v_Uv;
out vec2 v_MaskUv;
void main()
{
    v_Color = a_Color;
    v_Uv = a_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    // _Param.xy: the graphic's lower-left corner in the mask's 0..1 space; _Param.z: its rotation;
    // _Dimension: graphic size (scaled) and mask size. UV0 runs 0..1 over the graphic.
    vec2 local = a_Uv0.xy * _Dimension.xy;
    float s = sin(_Param.z), c = cos(_Param.z);
    vec2 turned = vec2(c * local.x - s * local.y, s * local.x + c * local.y);
    v_MaskUv = _Param.xy + turned / max(_Dimension.zw, vec2(0.0001));
    gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
}
@fragment
#version 330
in vec4 v_Color;
in vec2 v_Uv;
in vec2 v_MaskUv;
uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform vec4 _Color;
uniform vec4 _Param;
uniform float _Alpha;
uniform int _ColorMask;
uniform vec4 u_Tint;
out vec4 o_Color;
void main()
{
    vec4 col = texture(_MainTex, v_Uv) * v_Color * _Color * u_Tint;
    bool within = all(greaterThanEqual(v_MaskUv, vec2(0.0))) && all(lessThanEqual(v_MaskUv, vec2(1.0)));
    float m = within ? texture(_MaskTex, v_MaskUv).r : 0.0;
    if (_Param.w > 0.5) m = 1.0 - m;
    col.a *= mix(1.0, m, clamp(_Alpha, 0.0, 1.0));
    if (_ColorMask == 0) discard;
#ifdef UI_ALPHA_CLIP
    if (col.a < 0.001) discard;
#endif
    o_Color = col;
}
