/*
 * Converts between JSON text, a tree of ObjectSpec and ComponentSpec nodes, and live SceneObject
 * trees. Parse, FromObject and Clone all pass through FromNode, which checks structure and ids,
 * while field values stay raw JSON until Instantiate knows the types they belong to. Writing
 * numbers the whole tree before it emits a value, and Instantiate builds the whole tree before it
 * sets component fields, so component references may point forwards or backwards. Structural
 * mistakes throw FormatException; unknown types, unknown fields and failing setters are logged and
 * skipped. The report filter, remembered asset paths and lookup delegates are static and shared by
 * all templates.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvane.Engine;

/// <summary>
/// A stored object tree: objects with their name, active flag, layer and placement, their components with public
/// fields, and their children in sibling order. The text form is JSON:
/// <code>
/// { "format": 1,
///   "root": { "id": 1, "name": "Panel", "active": true, "layer": 5,
///             "placement": { "type": "Talvane.Engine.Placement", "LocalPosition": [0, 0, 0],
///                            "LocalRotation": [0, 0, 0, 1], "LocalScale": [1, 1, 1] },
///             "components": [ { "id": 2, "type": "Game.Button", "enabled": true,
///                               "fields": { "label": { "component": 4 }, "tint": [1, 0.5, 0, 1],
///                                           "icon": { "asset": "Icons/Star" } } } ],
///             "children": [ ... ] } }
/// </code>
/// A field of type <see cref="Template"/> names another template the same way as any asset ({"asset": "Prefabs/Cell"}).
/// Ids are unique within one template and only needed where something refers to them. Everything but "name"
/// and a component's "type" may be left out (defaults: active, enabled, the parent's layer, a plain placement).
/// Unknown component types are reported as errors and left out; unknown fields are reported once per type and
/// field; a value that cannot be read is reported and the field keeps its default.
/// <para>Instantiation builds the whole tree first, sets every field (references inside the tree are live),
/// calls <see cref="ITemplateFieldsLoaded.OnTemplateFieldsLoaded"/>, then runs the creation callbacks of all
/// components in tree order, and only then enables them in tree order.</para>
/// </summary>
public sealed class Template
{
    /// <summary>
    /// Written into each output, and the highest "format" number that reading accepts.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Guards s_reported, because HashSet does not support concurrent use.
    /// </summary>
    private static readonly object s_reportLock = new();
    /// <summary>
    /// Holds the keys of problems already logged: the full message, or "field:" plus type and field
    /// name for unknown fields. It grows until ForgetReports clears it.
    /// </summary>
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys are compared by reference and held weakly, so remembering a path does not keep its
    /// asset alive.
    /// </summary>
    private static readonly ConditionalWeakTable<object, string> s_assetPaths = new();

    /// <summary>
    /// Instantiate assigns nothing in this tree, so one template can be instantiated repeatedly.
    /// </summary>
    private readonly ObjectSpec _root;
    /// <summary>
    /// Set only by Clone: the list its write pass was given for references leaving the copied tree.
    /// It is null for parsed templates and for FromObject.
    /// </summary>
    private readonly IReadOnlyList<object>? _externals;

    private Template(string name, ObjectSpec root, IReadOnlyList<object>? externals)
    {
        Name = name;
        _root = root;
        _externals = externals;
    }

    /// <summary>The path or name it was loaded from (used in log lines).</summary>
    public string Name { get; }

    /// <summary>Name of the root object.</summary>
    public string RootName => _root.Name;

    /// <summary>Finds assets named by path in templates; by default the packaged resources.</summary>
    public static Func<string, Type, object?> AssetResolver { get; set; } = DefaultResolver;

    /// <summary>Extra lookup of an asset's path for writing (for example a bundle's asset table); consulted after the remembered paths.</summary>
    public static Func<object, string?>? AssetPathLookup { get; set; }

    private static object? DefaultResolver(string path, Type type) => PackagedResources.Load(path, type);

    /// <summary>Remembers where <paramref name="asset"/> came from so that writing a template can name it.</summary>
    public static void RememberAssetPath(object asset, string path) => s_assetPaths.AddOrUpdate(asset, path);

    /// <summary>
    /// A remembered path wins over AssetPathLookup; the result is null when neither knows the
    /// asset.
    /// </summary>
    public static string? AssetPathOf(object asset) =>
        s_assetPaths.TryGetValue(asset, out var path) ? path : AssetPathLookup?.Invoke(asset);

    // ----- reading the text form -----

    /// <summary>Reads a template; a malformed text throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static Template Parse(string json, string name = "template")
    {
        JsonNode? node;
        try
        {
            // Comments and trailing commas are tolerated, so { "name": "Panel", } parses although
            // strict JSON forbids the last comma.
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { throw new FormatException($"template '{name}': not valid JSON: {e.Message}", e); }
        return FromNode(node, name, null);
    }

    /// <summary>
    /// Shared entry for parsed text and freshly written trees. The first structural problem throws,
    /// so no partly read template is returned.
    /// </summary>
    private static Template FromNode(JsonNode? node, string name, IReadOnlyList<object>? externals)
    {
        if (node is not JsonObject doc) throw new FormatException($"template '{name}': the text is not a JSON object");
        // Without a "root" member the document itself is taken as the root object, so { "name":
        // "Panel" } is a complete template. "format" is looked at only when "root" is present.
        JsonNode? rootNode = doc;
        if (doc.TryGetPropertyValue("root", out var r))
        {
            // A missing "format" is accepted, but one that is present must be a whole number no
            // higher than FormatVersion: 1 passes, while 2, "1" and null throw.
            if (doc.TryGetPropertyValue("format", out var f) && (f is not JsonValue fv || !fv.TryGetValue<int>(out var version) || version > FormatVersion))
                throw new FormatException($"template '{name}': unsupported format {f?.ToJsonString()}");
            rootNode = r;
        }
        // One set serves the whole tree, so objects and components share a single number space.
        var ids = new HashSet<int>();
        var root = ReadObject(rootNode, name, "root", ids);
        return new Template(name, root, externals);
    }

    /// <summary>
    /// Reads one object and, recursively, its children. The where argument is the path so far, such
    /// as "root/Panel", and serves only to locate errors; for "placement", "components" and
    /// "children", null counts as left out.
    /// </summary>
    private static ObjectSpec ReadObject(JsonNode? node, string template, string where, HashSet<int> ids)
    {
        if (node is not JsonObject o) throw Bad(template, where, "an object must be a JSON object");
        // Errors raised inside this initializer carry the parent's path, because the object's own
        // name joins the path only afterwards.
        var spec = new ObjectSpec
        {
            Name = o["name"] is JsonValue n && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>()
                : throw Bad(template, where, "an object needs a \"name\" text"),
            Id = ReadId(o, template, where, ids),
            Active = ReadBool(o, "active", true, template, where),
            Layer = o["layer"] is JsonValue l ? (l.TryGetValue<int>(out var layer) ? layer : throw Bad(template, where, "\"layer\" must be a whole number")) : null,
        };
        where = where + "/" + spec.Name;
        if (o.TryGetPropertyValue("placement", out var p) && p != null)
        {
            if (p is not JsonObject po) throw Bad(template, where, "\"placement\" must be an object");
            // A missing type stays null, which later makes MakePlacement return null.
            spec.PlacementType = po["type"] is JsonValue pt && pt.GetValueKind() == JsonValueKind.String ? pt.GetValue<string>() : null;
            // The whole object is kept, including its "type" entry, which Build has to step over
            // when it sets the values.
            spec.PlacementValues = po;
        }
        if (o.TryGetPropertyValue("components", out var cs) && cs != null)
        {
            if (cs is not JsonArray list) throw Bad(template, where, "\"components\" must be an array");
            foreach (var c in list)
            {
                if (c is not JsonObject co) throw Bad(template, where, "a component must be a JSON object");
                var type = co["type"] is JsonValue tv && tv.GetValueKind() == JsonValueKind.String ? tv.GetValue<string>()
                    : throw Bad(template, where, "a component needs a \"type\" text");
                // Only the outer shape is checked here. The values cannot be interpreted until
                // Instantiate has resolved the component type and its slots.
                var fields = co["fields"];
                if (fields != null && fields is not JsonObject) throw Bad(template, where, $"\"fields\" of {type} must be an object");
                spec.Components.Add(new ComponentSpec
                {
                    TypeName = type,
                    Id = ReadId(co, template, where, ids),
                    Enabled = ReadBool(co, "enabled", true, template, where),
                    Fields = (JsonObject?)fields,
                });
            }
        }
        if (o.TryGetPropertyValue("children", out var ch) && ch != null)
        {
            if (ch is not JsonArray children) throw Bad(template, where, "\"children\" must be an array");
            // The same id set travels down the recursion, so a duplicate is found even between
            // distant branches.
            foreach (var c in children) spec.Children.Add(ReadObject(c, template, where, ids));
        }
        return spec;
    }

    /// <summary>
    /// Returns null when the id is missing or null, which is fine for anything that nothing refers
    /// to. Registering the id also detects reuse: an object with id 3 and a component with id 3
    /// fail with "id 3 is used twice".
    /// </summary>
    private static int? ReadId(JsonObject o, string template, string where, HashSet<int> ids)
    {
        if (!o.TryGetPropertyValue("id", out var node) || node == null) return null;
        if (node is not JsonValue v || !v.TryGetValue<int>(out var id)) throw Bad(template, where, "\"id\" must be a whole number");
        if (!ids.Add(id)) throw Bad(template, where, $"id {id} is used twice");
        return id;
    }

    /// <summary>
    /// A missing or null entry gives the fallback. Anything else must be a real JSON boolean, so
    /// the text "true" in quotes and the number 1 both throw.
    /// </summary>
    private static bool ReadBool(JsonObject o, string key, bool fallback, string template, string where)
    {
        if (!o.TryGetPropertyValue(key, out var node) || node == null) return fallback;
        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(template, where, $"\"{key}\" must be true or false"),
        };
    }

    private static FormatException Bad(string template, string where, string text) => new($"template '{template}': {where}: {text}");

    // ----- writing -----

    /// <summary>The stored form of <paramref name="root"/> and its subtree. References leaving the tree are written as null.</summary>
    public static Template FromObject(SceneObject root, string? name = null)
        => FromNode(WriteTree(root, null), name ?? root.Name, null);

    /// <summary>Copies a live tree: references inside it point at the copies, references leaving it stay as they are.</summary>
    public static SceneObject Clone(SceneObject original, SceneObject? parent = null, int siblingIndex = -1)
    {
        // This one list goes to the writer and then, through the new template, to the read
        // context. Both sides need the same list for outside references to come back as the same
        // live objects.
        var externals = new List<object>();
        // Values written from live fields hold their CLR types (float, int); reading expects parsed JSON numbers,
        // so the copy goes through text like any stored template.
        var doc = (JsonObject)JsonNode.Parse(WriteTree(original, externals).ToJsonString())!;
        // The original's runtime matters only without a parent, since Instantiate prefers the
        // parent's runtime.
        return FromNode(doc, original.Name, externals).Instantiate(parent, siblingIndex, original.Runtime);
    }

    /// <summary>The JSON text of <paramref name="root"/>'s tree.</summary>
    public static string Serialize(SceneObject root, bool indented = true)
        => WriteTree(root, null).ToJsonString(new JsonSerializerOptions { WriteIndented = indented });

    /// <summary>
    /// Writes the stored tree, not a live one, so ids and layers appear only where the template has
    /// them.
    /// </summary>
    public string ToJson(bool indented = true)
    {
        var doc = new JsonObject { ["format"] = FormatVersion, ["root"] = _root.ToJson() };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = indented });
    }

    /// <summary>
    /// Works in two passes: Number gives ids to the entire tree, then WriteObject emits it. With a
    /// single pass, a reference to an object later in the tree would find no id yet.
    /// </summary>
    private static JsonObject WriteTree(SceneObject root, List<object>? externals)
    {
        // Reference equality keeps two distinct objects apart even if their type overrides Equals.
        var objectIds = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        var componentIds = new Dictionary<Component, int>(ReferenceEqualityComparer.Instance);
        // One counter serves objects and components, which satisfies the uniqueness check in
        // ReadId. A root with two components gets 1, they get 2 and 3, and the first child gets 4.
        int next = 0;
        Number(root);
        var ctx = new TemplateWriteContext
        {
            ObjectIds = objectIds,
            ComponentIds = componentIds,
            Externals = externals,
            AssetPathOf = AssetPathOf,
            Where = root.Name,
        };
        return new JsonObject { ["format"] = FormatVersion, ["root"] = WriteObject(root, ctx, root.Name) };

        // Skips the same destroyed components and children as WriteObject. The two filters must
        // stay alike, because WriteObject looks ids up by index and would throw for an entry not
        // numbered here.
        void Number(SceneObject o)
        {
            objectIds[o] = ++next;
            foreach (var c in o.Components) if (!c.IsDestroyed) componentIds[c] = ++next;
            foreach (var child in o.Children) if (!child.IsDestroyed) Number(child);
        }
    }

    /// <summary>
    /// Emits one object and recurses into its children, taking ids from the maps that WriteTree
    /// filled beforehand.
    /// </summary>
    private static JsonObject WriteObject(SceneObject o, TemplateWriteContext ctx, string where)
    {
        var placementType = o.Placement.GetType();
        var placement = new JsonObject { ["type"] = TemplateTypes.NameOf(placementType) };
        foreach (var slot in TemplateMembers.ForPlacement(placementType))
        {
            // Where is updated before each value so that the context names the member being
            // written.
            ctx.Where = $"{where} placement.{slot.Name}";
            placement[slot.Name] = TemplateValues.Write(slot.Get(o.Placement), slot.Type, ctx);
        }
        var components = new JsonArray();
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            var type = c.GetType();
            var fields = new JsonObject();
            // The slot list decides which members are stored and in what order; Instantiate uses
            // the same list to find them again by name.
            foreach (var slot in TemplateMembers.ForData(type))
            {
                ctx.Where = $"{where} {type.Name}.{slot.Name}";
                fields[slot.Name] = TemplateValues.Write(slot.Get(c), slot.Type, ctx);
            }
            components.Add(new JsonObject
            {
                ["id"] = ctx.ComponentIds[c],
                ["type"] = TemplateTypes.NameOf(type),
                ["enabled"] = c.Enabled,
                ["fields"] = fields,
            });
        }
        var children = new JsonArray();
        foreach (var child in o.Children)
            if (!child.IsDestroyed) children.Add(WriteObject(child, ctx, where + "/" + child.Name));
        return new JsonObject
        {
            ["id"] = ctx.ObjectIds[o],
            ["name"] = o.Name,
            ["active"] = o.ActiveSelf,
            ["layer"] = o.Layer,
            ["placement"] = placement,
            ["components"] = components,
            ["children"] = children,
        };
    }

    // ----- instantiation -----

    /// <summary>
    /// Builds the tree under <paramref name="parent"/> (null: a root of the active scene) at
    /// <paramref name="siblingIndex"/> (-1: last) and returns its root object.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null, int siblingIndex = -1, Runtime? runtime = null)
    {
        // The parent's runtime comes first, so the new tree is built by the runtime its parent
        // belongs to; the argument and then the current runtime apply only without a parent.
        var rt = parent?.Runtime ?? runtime ?? Runtime.Current;
        // Checked before anything is created, so a refused call leaves no objects behind.
        if (parent != null && (parent.IsDestroyed || parent._tearingDown))
            throw new InvalidOperationException($"template '{Name}': parent '{parent.Name}' is destroyed");
        // A new context for each call: the id maps must hold only this instance's objects, or
        // references could reach into an earlier copy.
        var ctx = new TemplateReadContext
        {
            Objects = new Dictionary<int, SceneObject>(),
            Components = new Dictionary<int, Component>(),
            Externals = _externals,
            ResolveAsset = AssetResolver,
            Where = Name,
        };
        // Filled by Build in tree order, an object's components before those of its children. Each
        // later pass walks this list, so it fixes the callback order.
        var built = new List<(Component Component, ComponentSpec Spec)>();
        var root = Build(_root, parent, rt, ctx, built, _root.Name);
        // Done before the callbacks run, so they already see the final position. Zero makes the
        // root the first sibling, and a negative index leaves it where it was created.
        if (siblingIndex >= 0) root.SetSiblingIndex(siblingIndex);

        // Must follow Build: only now are all ids registered, so a field on the first component
        // can refer to the last one.
        foreach (var (component, spec) in built)
        {
            if (spec.Fields == null) continue;
            var type = component.GetType();
            var slots = TemplateMembers.ForData(type);
            foreach (var (name, node) in spec.Fields)
            {
                ctx.Where = $"{component.Owner.Name} {type.Name}.{name}";
                var slot = FindSlot(slots, name);
                if (slot == null) { ReportUnknownField(type, name, Name); continue; }
                // When reading fails, the member keeps the value the constructor gave it.
                if (!TemplateValues.TryRead(node, slot.Type, ctx, out var value)) continue;
                // Reflection wraps an exception thrown by a property setter, so the inner message
                // is the useful one. The failure is noted and the remaining fields are still set.
                try { slot.Set(component, value); }
                catch (Exception e) { ctx.Problems.Add($"{ctx.Where}: setting the value failed: {e.InnerException?.Message ?? e.Message}"); }
            }
        }
        // Also covers the problems Build collected for placements. The same text is logged once,
        // however often the template is instantiated.
        foreach (var problem in ctx.Problems) ReportOnce(LogLevel.Warning, $"template '{Name}': {problem}");

        // The next three loops stay separate so that each stage finishes for the whole tree before
        // the next begins; merged, a creation callback could meet a component whose hook has not
        // run.
        foreach (var (component, _) in built)
        {
            // An earlier hook may have destroyed this component, so its state is tested at its own
            // turn.
            if (component is not ITemplateFieldsLoaded hook || component.IsDestroyed) continue;
            // One failing hook is logged and does not keep the others from running.
            try { hook.OnTemplateFieldsLoaded(); }
            catch (Exception e) { Log.Exception(e, component); }
        }
        foreach (var (component, _) in built)
            if (!component.IsDestroyed && !component.Owner.IsDestroyed) rt.RunCreated(component);
        // State is tested again, because creation callbacks may have destroyed components since
        // the last loop.
        foreach (var (component, _) in built)
            if (!component.IsDestroyed) rt.RefreshEnabled(component);
        return root;
    }

    /// <summary>
    /// Creates one object with its placement values and components, then recurses into the
    /// children. Component fields are not touched; each component is queued in built with its spec
    /// for Instantiate.
    /// </summary>
    private SceneObject Build(ObjectSpec spec, SceneObject? parent, Runtime rt, TemplateReadContext ctx,
        List<(Component, ComponentSpec)> built, string where)
    {
        var placement = MakePlacement(spec, where);
        var o = rt.CreateObject(spec.Name, parent, placement);
        o.SetActiveSilently(spec.Active);
        // Without a stored layer the object keeps the one CreateObject gave it.
        if (spec.Layer is int layer) o.Layer = layer;
        if (spec.Id is int oid) ctx.Objects[oid] = o;

        if (spec.PlacementValues != null)
        {
            // Slots come from the placement the object really has, which is not the stored type
            // when that could not be resolved.
            var type = o.Placement.GetType();
            var slots = TemplateMembers.ForPlacement(type);
            foreach (var (name, node) in spec.PlacementValues)
            {
                // This entry chose the class in MakePlacement and is not a value to set.
                if (name == "type") continue;
                ctx.Where = $"{where} placement.{name}";
                var slot = FindSlot(slots, name);
                if (slot == null) { ReportUnknownField(type, name, Name); continue; }
                if (!TemplateValues.TryRead(node, slot.Type, ctx, out var value)) continue;
                try { slot.Set(o.Placement, value); }
                catch (Exception e) { ctx.Problems.Add($"{ctx.Where}: setting the value failed: {e.InnerException?.Message ?? e.Message}"); }
            }
        }

        foreach (var cs in spec.Components)
        {
            var type = TemplateTypes.Resolve(cs.TypeName, out var problem);
            // A type that exists but does not derive from Component is treated like an unknown
            // one.
            if (type != null && !typeof(Component).IsAssignableFrom(type)) { problem = $"'{cs.TypeName}' is not a component type"; type = null; }
            if (type == null)
            {
                ReportOnce(LogLevel.Error, $"template '{Name}': object '{where}': {problem}; the component is left out");
                // Only this component is dropped; the object, its other components and its
                // children are still built.
                continue;
            }
            Component c;
            // Needs a public parameterless constructor. An abstract type or a throwing constructor
            // ends in the catch, and the component is left out.
            try { c = (Component)Activator.CreateInstance(type)!; }
            catch (Exception e)
            {
                Log.Error($"template '{Name}': object '{where}': creating {type.Name} failed: {e.InnerException?.Message ?? e.Message}");
                continue;
            }
            o.AttachSilently(c);
            c.SetEnabledSilently(cs.Enabled);
            // Only components that were created are registered, so the id of one left out leads
            // nowhere.
            if (cs.Id is int cid) ctx.Components[cid] = c;
            built.Add((c, cs));
        }

        // Children come after the object's own components, which gives built its tree order.
        foreach (var child in spec.Children) Build(child, o, rt, ctx, built, where + "/" + child.Name);
        return o;
    }

    /// <summary>
    /// Returns null when no type is stored or when it does not resolve to a Placement; the object
    /// is then created without a specific placement.
    /// </summary>
    private Placement? MakePlacement(ObjectSpec spec, string where)
    {
        if (spec.PlacementType == null) return null;
        var type = TemplateTypes.Resolve(spec.PlacementType, out var problem);
        if (type != null && !typeof(Placement).IsAssignableFrom(type)) { problem = $"'{spec.PlacementType}' is not a placement type"; type = null; }
        if (type == null)
        {
            ReportOnce(LogLevel.Error, $"template '{Name}': object '{where}': {problem}; a plain placement is used");
            return null;
        }
        return (Placement)Activator.CreateInstance(type)!;
    }

    /// <summary>
    /// Names match exactly, including case, so "Label" does not find a field called label.
    /// </summary>
    private static TemplateSlot? FindSlot(IReadOnlyList<TemplateSlot> slots, string name)
    {
        foreach (var s in slots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// The key leaves out the template name, so a field missing from one type is logged once even
    /// if ten templates use it; the message names the first.
    /// </summary>
    internal static void ReportUnknownField(Type type, string field, string template)
        => ReportOnce(LogLevel.Warning, $"template '{template}': {type.Name} has no field '{field}'; ignored", key: "field:" + type.FullName + "." + field);

    /// <summary>
    /// Uses the key to recognise repeats, or the text itself when no key is given.
    /// </summary>
    private static void ReportOnce(LogLevel level, string text, string? key = null)
    {
        lock (s_reportLock)
        {
            // The lock covers only the set, so logging happens without holding it.
            if (!s_reported.Add(key ?? text)) return;
        }
        Log.Write(level, text, null);
    }

    /// <summary>Forgets which problems were already reported (tests).</summary>
    internal static void ForgetReports()
    {
        lock (s_reportLock) s_reported.Clear();
    }

    /// <summary>
    /// The checked form of one stored object. A null Id or Layer means the text gave none.
    /// </summary>
    private sealed class ObjectSpec
    {
        public required string Name { get; init; }
        public int? Id { get; init; }
        public bool Active { get; init; } = true;
        public int? Layer { get; init; }
        public string? PlacementType { get; set; }
        public JsonObject? PlacementValues { get; set; }
        public List<ComponentSpec> Components { get; } = new();
        public List<ObjectSpec> Children { get; } = new();

        /// <summary>
        /// Rebuilds the JSON form, leaving out whatever is absent or empty.
        /// </summary>
        public JsonObject ToJson()
        {
            var o = new JsonObject { ["name"] = Name, ["active"] = Active };
            if (Id is int id) o["id"] = id;
            if (Layer is int layer) o["layer"] = layer;
            // A JsonNode can have only one parent, and this one still belongs to the document it
            // was read from, so a copy is added instead.
            if (PlacementValues != null) o["placement"] = PlacementValues.DeepClone();
            if (Components.Count > 0)
            {
                var list = new JsonArray();
                foreach (var c in Components)
                {
                    var co = new JsonObject { ["type"] = c.TypeName, ["enabled"] = c.Enabled };
                    if (c.Id is int cid) co["id"] = cid;
                    if (c.Fields != null) co["fields"] = c.Fields.DeepClone();
                    list.Add(co);
                }
                o["components"] = list;
            }
            if (Children.Count > 0)
            {
                var list = new JsonArray();
                foreach (var c in Children) list.Add(c.ToJson());
                o["children"] = list;
            }
            return o;
        }
    }

    private sealed class ComponentSpec
    {
        public required string TypeName { get; init; }
        public int? Id { get; init; }
        public bool Enabled { get; init; } = true;
        /// <summary>
        /// When null, Instantiate passes over the component while setting fields, and it keeps its
        /// constructor values.
        /// </summary>
        public JsonObject? Fields { get; init; }
    }
}
