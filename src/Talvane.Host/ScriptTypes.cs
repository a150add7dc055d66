using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host;

/// <summary>
/// The engine types the game scripts work with, registered under their short names: scene objects and their
/// placements, the canvas components (labels, images, buttons, sliders, canvases), sprites and textures. Members
/// that reach past the object itself (the runtime, the canvas system, routines driven by host iterators) stay
/// hidden. Call <see cref="Register"/> once before the scripts run; it also makes the host's components known to
/// templates (the launch scene's views are templates).
/// </summary>
public static class ScriptTypes
{
    private static readonly object s_gate = new();
    private static bool s_done;

    private static void RegisterTemplateTypes() => HostTemplateTypes.Register();

    public static void Register()
    {
        lock (s_gate)
        {
            if (s_done) return;
            s_done = true;
        }
        ScriptErrors.Watch();
        RegisterTemplateTypes();
        string[] componentHidden = { "Runtime", "StartRoutine", "StopRoutine", "StopAllRoutines", "StopRoutineStartedFrom" };
        ScriptRegistry.RegisterType(typeof(SceneObject), "SceneObject", "Runtime", "Scene", "UsePlacement");
        ScriptRegistry.RegisterType(typeof(Component), "Component", componentHidden);
        ScriptRegistry.RegisterType(typeof(Placement), "Placement");
        ScriptRegistry.RegisterType(typeof(RectPlacement), "RectPlacement");
        ScriptRegistry.RegisterType(typeof(Graphic), "Graphic", "Renderer", "System", "AssignedMaterial", "Material", "MaterialForRendering", "DefaultMaterial");
        ScriptRegistry.RegisterType(typeof(MaskableGraphic), "MaskableGraphic");
        ScriptRegistry.RegisterType(typeof(TextLabel), "Label", "Font");
        ScriptRegistry.RegisterType(typeof(SpriteImage), "Image");
        ScriptRegistry.RegisterType(typeof(TextureImage), "RawImage");
        ScriptRegistry.RegisterType(typeof(Selectable), "Selectable");
        ScriptRegistry.RegisterType(typeof(Button), "Button", "OnClick");
        ScriptRegistry.RegisterType(typeof(Slider), "Slider");
        ScriptRegistry.RegisterType(typeof(UiCanvas), "Canvas");
        ScriptRegistry.RegisterType(typeof(Sprite), "Sprite");
        ScriptRegistry.RegisterType(typeof(Texture), "Texture");
        ScriptRegistry.RegisterType(typeof(Texture2D), "Texture2D", "FromPixels", "PeekRawData", "AdoptRawData");
        ScriptRegistry.RegisterType(typeof(Align9), "Align9");
        ScriptRegistry.RegisterType(typeof(ClickCounter), "ClickCounter");
        // What the skeleton callbacks hand the scripts: slots, bones, atlas regions and the graphic that draws them.
        ScriptRegistry.RegisterType(typeof(Talvane.Engine.Skeletal.Bone), "Skeletal.Bone");
        ScriptRegistry.RegisterType(typeof(Talvane.Engine.Skeletal.Slot), "Skeletal.Slot");
        ScriptRegistry.RegisterType(typeof(Talvane.Engine.Skeletal.AtlasRegion), "Skeletal.AtlasRegion");
        ScriptRegistry.RegisterType(typeof(Talvane.Engine.Skeletal.SkeletonGraphicBase), "Skeletal.SkeletonGraphicBase");
        ScriptRegistry.RegisterType(typeof(Shader), "Shader");
        // Templates come from the asset manager; scripts build them with LuaUI.Instantiate (no runtime to pass) and
        // leave the process-wide asset lookups alone.
        ScriptRegistry.RegisterType(typeof(Template), "Template", "Instantiate", "AssetResolver", "AssetPathLookup",
            "RememberAssetPath", "AssetPathOf", "FromObject", "Clone", "Serialize");
    }
}

/// <summary>Makes the host's components known to templates as soon as the host is loaded.</summary>
internal static class HostTemplateTypes
{
#pragma warning disable CA2255 // the launch scene's templates name host components before any host code runs
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TemplateTypes.RegisterAssembly(typeof(HostTemplateTypes).Assembly);
}

/// <summary>Counts the clicks of the button on its object, so that scripts can poll it instead of holding callbacks.</summary>
public sealed class ClickCounter : Component
{
    private Button? _button;

    /// <summary>Clicks counted since the counter was made.</summary>
    public int Clicks { get; private set; }

    /// <summary>Clicks since the last call of this method.</summary>
    public int TakeClicks()
    {
        int n = Clicks;
        Clicks = 0;
        return n;
    }

    protected override void OnEnabled()
    {
        _button = Owner.Get<Button>();
        if (_button != null) _button.Clicked += Count;
    }

    protected override void OnDisabled()
    {
        if (_button != null) _button.Clicked -= Count;
        _button = null;
    }

    private void Count() => Clicks++;
}

/// <summary>
/// What the game scripts use to build canvas screens: new objects with rectangle placements and the canvas
/// components added to them, since scripts cannot name a component type for a generic add.
/// </summary>
[ScriptClass("LuaUI")]
public static class LuaUI
{
    /// <summary>A new object with a rectangle placement, under <paramref name="parent"/> when given.</summary>
    public static SceneObject NewObject(string name, SceneObject? parent)
    {
        var o = Runtime.Current.CreateObject(name, parent);
        o.UsePlacement(new RectPlacement());
        return o;
    }

    /// <summary>Centres the object on its parent's point (x, y) with the size (w, h), in canvas units.</summary>
    public static void Place(SceneObject o, float x, float y, float w, float h)
    {
        var rp = RectOf(o);
        rp.AnchorMin = rp.AnchorMax = rp.Pivot = new Vector2(0.5f, 0.5f);
        rp.AnchoredPosition = new Vector2(x, y);
        rp.SizeDelta = new Vector2(w, h);
    }

    /// <summary>Makes the object cover its parent.</summary>
    public static void Stretch(SceneObject o) => RectOf(o).Fill();

    /// <summary>Makes the object a canvas (or takes the one it has) drawn at the sorting order given: higher orders draw on top.</summary>
    public static UiCanvas AddCanvas(SceneObject o, int sortingOrder)
    {
        var c = o.Get<UiCanvas>() ?? o.Add<UiCanvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>Adds a label with the text at the font size (in design pixels), centred in the object's rectangle and not taking clicks.</summary>
    public static TextLabel AddLabel(SceneObject o, string text, float fontSize)
    {
        var l = o.Add<TextLabel>();
        l.Text = text ?? string.Empty;
        l.FontSize = fontSize;
        l.Alignment = Align9.Middle;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>Adds an image that fills the object's rectangle with the colour.</summary>
    public static SpriteImage AddImage(SceneObject o, ColorF color)
    {
        var i = o.Add<SpriteImage>();
        i.Color = color;
        return i;
    }

    /// <summary>Adds an image that draws the texture (nil: nothing until one is set) over the object's rectangle.</summary>
    public static TextureImage AddRawImage(SceneObject o, Texture? texture)
    {
        var i = o.Add<TextureImage>();
        i.Texture = texture;
        return i;
    }

    /// <summary>A button drawn by the object's image (one is added when missing), with a <see cref="ClickCounter"/>.</summary>
    public static ClickCounter AddButton(SceneObject o)
    {
        var graphic = o.Get<Graphic>() ?? o.Add<SpriteImage>();
        var b = o.Add<Button>();
        b.TargetGraphic = graphic;
        return o.Add<ClickCounter>();
    }

    /// <summary>A slider over a track object whose child <paramref name="fill"/> shows the value.</summary>
    public static Slider AddSlider(SceneObject track, SceneObject fill, float min, float max)
    {
        var s = track.Add<Slider>();
        s.FillObject = fill;
        s.MinValue = min;
        s.MaxValue = max;
        return s;
    }

    /// <summary>
    /// Builds the template's object tree as the last child of <paramref name="parent"/> (a root object when nil) and
    /// returns its root.
    /// </summary>
    public static SceneObject Instantiate(Template template, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    /// <summary>
    /// Copies a live object tree as the last child of <paramref name="parent"/> (a root object when nil) and returns
    /// the copy: references inside the tree point at the copies, references leaving it (sprites, textures, other
    /// objects) stay as they are.
    /// </summary>
    public static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Template.Clone(original, parent);
    }

    /// <summary>The time step of the frame being run, in scaled seconds.</summary>
    public static float DeltaTime => Runtime.Current.Clock.DeltaTime;

    /// <summary>The raw image on the object, or nil (also for a nil object).</summary>
    public static TextureImage? GetRawImage(SceneObject? o) => o?.Get<TextureImage>();

    /// <summary>A texture decoded from a packaged image (PNG, JPEG...), or nil when there is none.</summary>
    public static Texture2D? LoadPackagedTexture(string path)
    {
        var image = PackagedResources.LoadImage(path);
        if (image == null) return null;
        var t = new Texture2D(2, 2) { Name = image.Name };
        if (t.LoadImage(image.Bytes)) return t;
        LogUtil.Error($"packaged image \"{path}\" does not decode");
        return null;
    }

    /// <summary>
    /// The first live component on the object whose type is registered for the scripts under
    /// <paramref name="scriptName"/> (or derives from it), or nil (also for a nil object). A name that is not a
    /// registered component type is an error.
    /// </summary>
    public static Component? GetComponent(SceneObject? o, string scriptName)
    {
        var type = ScriptRegistry.Find(scriptName ?? string.Empty);
        if (type == null || !typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"\"{scriptName}\" is not a component type the scripts can see", nameof(scriptName));
        return o?.Get(type);
    }

    /// <summary>A sprite over the whole texture, pivot in the middle, 100 pixels per unit.</summary>
    public static Sprite NewSprite(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name: texture.Name);
    }

    /// <summary>
    /// A new material drawn by the registered shader <paramref name="shaderName"/>, with the given float properties
    /// set (a shader's mode selectors, for example); an unknown shader name is an error.
    /// </summary>
    public static Material NewMaterial(string shaderName, IReadOnlyDictionary<string, double>? floats = null)
    {
        if (!Shaders.TryFind(shaderName ?? string.Empty, out var shader))
            throw new ArgumentException($"no shader \"{shaderName}\" is registered", nameof(shaderName));
        var material = new Material(shader) { Name = shaderName! };
        if (floats != null)
            foreach (var (name, value) in floats) material.SetFloat(name, (float)value);
        return material;
    }

    /// <summary>
    /// A skeleton read from a skeleton text asset, every atlas page of it drawn from <paramref name="page"/> (the
    /// texture that came with it).
    /// </summary>
    public static Talvane.Engine.Skeletal.SkeletonDataAsset NewSkeletonData(TextAsset skeletonText, Texture? page)
    {
        ArgumentNullException.ThrowIfNull(skeletonText);
        return new Talvane.Engine.Skeletal.SkeletonDataAsset(skeletonText) { TextureResolver = _ => page };
    }

    /// <summary>
    /// A cube of side 1 around its centre for a dice: 24 vertices with outward normals, and each face's texture
    /// coordinates on a 3 x 2 sheet of faces (1, 2, 3 on the top row, 4, 5, 6 below). Face 1 looks towards -z (at the
    /// viewer of a canvas), 6 towards +z, 2 towards +x, 5 towards -x, 3 towards +y and 4 towards -y.
    /// </summary>
    public static Mesh NewDiceMesh()
    {
        var mesh = new Mesh { Name = "Dice" };
        // (face number, normal, the face's right and up directions as seen from outside)
        (int Face, Vector3 N, Vector3 Right, Vector3 Up)[] faces =
        {
            (1, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (6, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (2, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (5, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (3, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (4, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        };
        foreach (var (face, n, right, up) in faces)
        {
            int b = mesh.Positions.Count;
            float u0 = (face - 1) % 3 / 3f, v0 = face <= 3 ? 0.5f : 0f;
            (float X, float Y)[] corners = { (-1, -1), (-1, 1), (1, 1), (1, -1) };
            foreach (var (cx, cy) in corners)
            {
                mesh.Positions.Add((n + right * cx + up * cy) * 0.5f);
                mesh.Normals.Add(n);
                mesh.Uv0.Add(new Vector4(u0 + (cx + 1) / 6f, v0 + (cy + 1) / 4f, 0, 0));
            }
            mesh.Indices.AddRange(new[] { b, b + 1, b + 2, b + 2, b + 3, b });
        }
        mesh.MarkChanged();
        return mesh;
    }

    private static RectPlacement RectOf(SceneObject o) => o.Placement as RectPlacement ?? o.UsePlacement(new RectPlacement());
}
