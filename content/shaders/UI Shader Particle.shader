shader: UI/Shader Particle
queue: 3000
blend: SrcAlpha One One OneMinusSrcAlpha
keywords: _MATPERSONAL _MATCOMMON
property: _MainTex texture
property: _AlphaTex texture
property: TransLocalToCanvasLocal matrix
property: TransLocalToCanvasLocals matrixarray
property: _StartLifetime vector 1 1 0 0
property: _StartSpeed vector 100 100 0 0
property: _StartSize vector 1 1 0 0
property: _StartRotation vector 0 0 0 0
property: _StartColor0 color 1 1 1 1
property: _StartColor1 color 1 1 1 1
property: _RateOverTime float 10
property: _ShapeParam0 vector 0 0 0 0
property: _ShapeParam1 vector 0 0 0 0
property: _ScaleR vector 1 1 1 1
property: _LinearVelocity0 vector 0 0 0 0
property: _LinearVelocity1 vector 0 0 0 0
property: _SpeedModifier float 1
property: _NonSeparateParam vector 0 0 0 0
property: _IndexInTexColor float -1
property: _SizeOverLifetime vector 1 1 0 0
property: _RotationOverLifetime vector 0 0 0 0
property: _TextureSheetAnimationParam0 vector 1 1 0 1
property: _TextureSheetAnimationParam1 vector 0 0 0 0
property: _SHAPETYPE float 0.5
property: _VELOCITYOVERLIFETIME float 0.5
property: _COLOROVERLIFETIME float 0.5
property: _SIZEOVERLIFETIME float 0.5
property: _ROTATIONOVERLIFETIME float 0.5
property: _TEXTURESHEETANIMATIONTIMEMODE float 0.5
#version 330
// UI particles simulated here. Each vertex carries: UV0.xy the sprite's outer UV corner, UV0.z its quad (particle)
// index + 0.5, UV0.w its matrix slot + 0.5 (-0.5 with a private material), and a per-mesh seed in its colour bytes.
// Particles are emitted around the graphic's origin in its local space and placed in root-canvas space by
// TransLocalToCanvasLocal (_MATPERSONAL) or by their slot of TransLocalToCanvasLocals (_MATCOMMON).
@vertex
in vec3 a_Position;
in vec4 a_Color;
in vec4 a_Uv0;
uniform mat4 u_ViewProjection;
uniform float u_Time;
#ifdef _MATCOMMON
layout(std140) uniform CanvasMatrices { mat4 TransLocalToCanvasLocals[100]; };
#else
uniform mat4 TransLocalToCanvasLocal;
#endif
uniform vec4 _StartLifetime, _StartSpeed, _StartSize, _StartRotation, _StartColor0, _StartColor1;
uniform float _RateOverTime;
uniform vec4 _ShapeParam0, _ShapeParam1, _ScaleR, _LinearVelocity0, _LinearVelocity1;
uniform float _SpeedModifier;
uniform vec4 _NonSeparateParam;
uniform vec4 _SizeOverLifetime, _RotationOverLifetime, _TextureSheetAnimationParam0, _TextureSheetAnimationParam1;
uniform float _SHAPETYPE, _VELOCITYOVERLIFETIME, _COLOROVERLIFETIME, _SIZEOVERLIFETIME, _ROTATIONOVERLIFETIME, _TEXTURESHEETANIMATIONTIMEMODE;
out vec4 v_Color;
out vec2 v_Uv;
out float v_Progress;
float rand(float n, float seed) { return fract(sin(n * 12.9898 + seed * 78.233) * 43758.5453); }
void main()
{
    float seed = dot(a_Color, vec4(1.0, 1.0 / 255.0, 1.0 / 65025.0, 1.0 / 16581375.0));
    float q = floor(a_Uv0.z);
    float r0 = rand(q, seed), r1 = rand(q + 17.0, seed), r2 = rand(q + 31.0, seed), r3 = rand(q + 47.0, seed), r4 = rand(q + 71.0, seed);

    float lifetime = max(mix(_StartLifetime.x, _StartLifetime.y, r0), 0.001);
    float rate = max(_RateOverTime, 0.001);
    float age = mod(u_Time - q / rate, lifetime);
    float progress = age / lifetime;

    // emission direction: cone (x: half angle in degrees), box / box edge (size in xy), else all around
    float angle = r1 * 6.2831853;
    vec2 origin = vec2(0.0);
    if (_SHAPETYPE > 1.0 && _SHAPETYPE < 2.0) angle = 1.5707963 + (r1 * 2.0 - 1.0) * radians(_ShapeParam0.x);
    else if (_SHAPETYPE > 2.0 && _SHAPETYPE < 3.0) origin = (vec2(r3, r4) - 0.5) * _ShapeParam0.xy;
    else if (_SHAPETYPE > 3.0) origin = (r3 < 0.5 ? vec2(r4 - 0.5, step(0.25, r3) - 0.5) : vec2(step(0.75, r3) - 0.5, r4 - 0.5)) * _ShapeParam0.xy;
    vec2 velocity = vec2(cos(angle), sin(angle)) * mix(_StartSpeed.x, _StartSpeed.y, r2) * _SpeedModifier;
    if (_VELOCITYOVERLIFETIME > 1.0) velocity += mix(_LinearVelocity0.xy, _LinearVelocity1.xy, _VELOCITYOVERLIFETIME > 2.0 ? progress : r3);
    float damp = clamp(_NonSeparateParam.y + _NonSeparateParam.z, 0.0, 0.99);
    float travel = damp > 0.0 ? (1.0 - pow(1.0 - damp, age)) / -log(1.0 - damp) : age;
    vec2 centre = origin + velocity * travel;

    float size = mix(_StartSize.x, _StartSize.y, r4);
    if (_SIZEOVERLIFETIME > 1.0) size *= mix(_SizeOverLifetime.x, _SizeOverLifetime.y, _SIZEOVERLIFETIME > 2.0 ? progress : r0);
    float rotation = radians(mix(_StartRotation.x, _StartRotation.y, r1));
    if (_ROTATIONOVERLIFETIME > 1.0) rotation += radians(mix(_RotationOverLifetime.x, _RotationOverLifetime.y, r2)) * age;
    vec2 corner = a_Position.xy * size * _ScaleR.xy;
    corner = vec2(corner.x * cos(rotation) - corner.y * sin(rotation), corner.x * sin(rotation) + corner.y * cos(rotation));

#ifdef _MATCOMMON
    mat4 toCanvas = TransLocalToCanvasLocals[int(floor(a_Uv0.w))];
#else
    mat4 toCanvas = TransLocalToCanvasLocal;
#endif
    gl_Position = u_ViewProjection * (toCanvas * vec4(centre + corner, 0.0, 1.0));

    // sprite sheet: tiles in x and y, frame over lifetime (or over time), a number of cycles, a start frame
    vec2 tiles = max(_TextureSheetAnimationParam0.xy, vec2(1.0));
    float frames = tiles.x * tiles.y;
    float clock = _TEXTURESHEETANIMATIONTIMEMODE > 1.0 ? progress : fract(u_Time);
    float frame = mod(floor(_TextureSheetAnimationParam1.x + clock * frames * max(_TextureSheetAnimationParam0.w, 1.0)), frames);
    vec2 cell = vec2(mod(frame, tiles.x), tiles.y - 1.0 - floor(frame / tiles.x));
    vec2 local = step(vec2(0.0), a_Position.xy);
    v_Uv = frames > 1.0 ? (cell + local) / tiles : a_Uv0.xy;
    v_Color = mix(_StartColor0, _StartColor1, r3);
    v_Progress = _COLOROVERLIFETIME > 1.0 ? progress : -1.0;
}
@fragment
in vec4 v_Color;
in vec2 v_Uv;
in float v_Progress;
uniform sampler2D _MainTex;
uniform sampler2D _AlphaTex;
uniform vec4 u_Tint;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color * u_Tint;
    if (v_Progress >= 0.0) c *= texture(_AlphaTex, vec2(v_Progress, 0.5));
    if (c.a < 0.001) discard;
    o_Color = c;
}
