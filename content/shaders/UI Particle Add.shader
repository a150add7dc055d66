shader: UI/Particle Add
queue: 3000
blend: SrcAlpha One One OneMinusSrcAlpha
property: _MainTex texture
property: _TintColor color 0.5 0.5 0.5 0.5
@vertex
#version 330
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
uniform mat4 u_Model;
uniform mat4 u_ViewProjection;
out vec4 v_Color;
out vec2 v_Uv;
out vec2 v_CanvasPos;
void main()
{
    vec4 canvasPos = u_Model * vec4(a_Position, 1.0);
    v_Color = a_Color;
    v_Uv = a_Uv0.xy;
    v_CanvasPos = canvasPos.xy;
    gl_Position = u_ViewProjection * canvasPos;
}
@fragment
#version 330
in vec4 v_Color;
in vec2 v_Uv;
in vec2 v_CanvasPos;
uniform sampler2D _MainTex;
uniform vec4 _TintColor;
uniform vec4 u_Tint;
uniform vec4 u_ClipRect;
out vec4 o_Color;
void main()
{
    // Additive particles: vertex colour times twice the tint, over the texture.
    vec4 c = 2.0 * v_Color * _TintColor * texture(_MainTex, v_Uv) * u_Tint;
    if (v_CanvasPos.x < u_ClipRect.x || v_CanvasPos.y < u_ClipRect.y || v_CanvasPos.x > u_ClipRect.z || v_CanvasPos.y > u_ClipRect.w) discard;
    c.a = clamp(c.a, 0.0, 1.0);
    o_Color = c;
}
