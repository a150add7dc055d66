/*
 * Turns one JSON text into a SkeletonData and the SkeletonAtlas its attachments draw from, keeping
 * no state between calls. Read takes the sections in a fixed order (atlas, bones, slots, skins,
 * events, animations), because later ones look names up in what earlier ones have filled in; the
 * order of the keys in the text does not matter. ReadAttachment and ReadAnimation each build one
 * object from its JSON node. The small getters at the end check the type of a value and supply the
 * fallback for a missing one. A failed check throws SkeletonFormatException, so a caller gets
 * either both results or none.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talvane.Engine.Skeletal;

/// <summary>A skeleton text that cannot be read.</summary>
public sealed class SkeletonFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// Reads the skeleton text format: one JSON object holding the skeleton and its atlas.
/// <code>
/// {
///   "name": "coin",                                   (optional)
///   "atlas": { "pages": [ { "name": "coin.png", "width": 256, "height": 128,
///              "regions": [ { "name": "face", "x": 0, "y": 0, "width": 64, "height": 64, "rotate": false } ] } ] },
///   "bones": [ { "name": "root" },
///              { "name": "arm", "parent": "root", "x": 10, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1, "length": 0 } ],
///   "slots": [ { "name": "face", "bone": "root", "color": "ffffffff", "attachment": "face" } ],   (back to front)
///   "skins": { "default": { "face": {                       (slot name, then attachment name)
///       "face": { "type": "region", "path": "face", "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1,
///                 "width": 64, "height": 64, "color": "ffffffff" },
///       "bent": { "type": "mesh", "vertices": [x, y, ...], "uvs": [u, v, ...], "triangles": [0, 1, 2, ...] } } } },
///   "events": { "hit": { "int": 1, "float": 0.5, "string": "x" } },
///   "animations": { "spin": {
///       "bones": { "arm": { "rotate":    [ { "time": 0, "value": 0 }, { "time": 1, "value": 90, "curve": "stepped" } ],
///                           "translate": [ { "time": 0, "x": 0, "y": 0 } ],
///                           "scale":     [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots": { "face": { "color": [ { "time": 0, "color": "ff0000ff" } ],
///                            "attachment": [ { "time": 0.5, "name": null } ] } },
///       "events": [ { "time": 0.5, "name": "hit", "int": 2 } ] } }
/// }
/// </code>
/// Rotations are degrees counter-clockwise; keyed rotations and translations add to the setup pose, keyed scales
/// multiply it. Lengths and positions are multiplied by the reader's scale. Colours are "rrggbbaa" hex.
/// Region attachments take their atlas region by "path" (default: the attachment name); mesh "uvs" are 0..1
/// inside that region's picture. An animation lasts until its last key or event.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// The scale multiplies bone positions and lengths, attachment offsets and sizes, mesh vertices
    /// and translate keys. Rotations, scale factors and atlas pixel rectangles keep their listed
    /// values. With scale 0.01 a bone at x 250 ends up at 2.5.
    /// </summary>
    public static (SkeletonData data, SkeletonAtlas atlas) Read(string text, float scale = 1f)
    {
        JsonObject root;
        // Null text becomes empty text, which the parser rejects with a JsonException, so it ends
        // in the same exception type as broken JSON. Valid JSON that is a list, a number or null
        // fails the cast instead and throws directly; the catch below does not wrap that one,
        // since it only takes JsonException.
        try { root = JsonNode.Parse(text ?? string.Empty, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject ?? throw new SkeletonFormatException("the skeleton text is not a JSON object"); }
        catch (JsonException e) { throw new SkeletonFormatException($"the skeleton text is not valid JSON: {e.Message}", e); }

        // Read before the skins because attachments take their regions from it. A missing atlas
        // gives an empty one, not an error.
        var atlas = ReadAtlas(root["atlas"] as JsonObject);
        var data = new SkeletonData { Name = Str(root, "name") ?? string.Empty };

        foreach (var node in Array(root, "bones"))
        {
            var o = Obj(node, "bone");
            string name = Str(o, "name") ?? throw new SkeletonFormatException("a bone has no name");
            if (data.FindBone(name) != null) throw new SkeletonFormatException($"bone \"{name}\" is listed twice");
            BoneData? parent = null;
            // The parent is searched among the bones already added, so a parent has a lower index
            // than its children and a bone cannot name itself or form a loop. The first bone
            // cannot name a parent either, as the list is still empty then.
            if (Str(o, "parent") is { } pn)
                parent = data.FindBone(pn) ?? throw new SkeletonFormatException($"bone \"{name}\": parent \"{pn}\" must be listed before it");
            else if (data.Bones.Count > 0) throw new SkeletonFormatException($"bone \"{name}\" has no parent; only the first bone may be the root");
            // The count before the add is the bone's position in the list. Keep the two equal:
            // bone timelines store this index, not the name.
            var bd = new BoneData(data.Bones.Count, name, parent)
            {
                X = Num(o, "x", 0) * scale, Y = Num(o, "y", 0) * scale, Rotation = Num(o, "rotation", 0),
                ScaleX = Num(o, "scaleX", 1), ScaleY = Num(o, "scaleY", 1), Length = Num(o, "length", 0) * scale,
            };
            data.Bones.Add(bd);
        }

        foreach (var node in Array(root, "slots"))
        {
            var o = Obj(node, "slot");
            string name = Str(o, "name") ?? throw new SkeletonFormatException("a slot has no name");
            if (data.FindSlot(name) != null) throw new SkeletonFormatException($"slot \"{name}\" is listed twice");
            string bn = Str(o, "bone") ?? throw new SkeletonFormatException($"slot \"{name}\" names no bone");
            var bone = data.FindBone(bn) ?? throw new SkeletonFormatException($"slot \"{name}\": bone \"{bn}\" not found");
            // The index again equals the list position, and skins and slot timelines refer to the
            // slot by it. The attachment name is stored unchecked, because the skins that would
            // hold it have not been read yet.
            data.Slots.Add(new SlotData(data.Slots.Count, name, bone)
            {
                Color = Str(o, "color") is { } c ? Color(c, $"slot \"{name}\"") : ColorF.White,
                AttachmentName = Str(o, "attachment"),
            });
        }

        // A "skins" value that is missing or not an object is skipped without an error, and
        // "events" and "animations" below behave the same way. Bones and slots go through Array,
        // which refuses a value that is not a list.
        if (root["skins"] is JsonObject skins)
            foreach (var (skinName, skinNode) in skins)
            {
                var skin = new Skin(skinName);
                foreach (var (slotName, slotNode) in Obj(skinNode, $"skin \"{skinName}\""))
                {
                    var slot = data.FindSlot(slotName) ?? throw new SkeletonFormatException($"skin \"{skinName}\": slot \"{slotName}\" not found");
                    foreach (var (attName, attNode) in Obj(slotNode, $"skin \"{skinName}\" slot \"{slotName}\""))
                        skin.SetAttachment(slot.Index, attName, ReadAttachment(attName, Obj(attNode, $"attachment \"{attName}\""), atlas, scale));
                }
                data.Skins.Add(skin);
                // The match is exact and case-sensitive. The default skin also stays in the Skins
                // list like the others.
                if (skinName == "default") data.DefaultSkin = skin;
            }

        if (root["events"] is JsonObject events)
            foreach (var (evName, evNode) in events)
            {
                // An event whose value is null or not an object is still defined, with 0, 0 and
                // empty text, so animations can refer to it by name alone.
                var o = evNode as JsonObject ?? new JsonObject();
                data.Events.Add(new SkeletonEventData(evName) { Int = (int)Num(o, "int", 0), Float = Num(o, "float", 0), String = Str(o, "string") ?? string.Empty });
            }

        // Animations come last because their timelines resolve bones, slots and events by name
        // against the filled data.
        if (root["animations"] is JsonObject anims)
            foreach (var (animName, animNode) in anims)
                data.Animations.Add(ReadAnimation(animName, Obj(animNode, $"animation \"{animName}\""), data, scale));

        return (data, atlas);
    }

    private static SkeletonAtlas ReadAtlas(JsonObject? o)
    {
        var atlas = new SkeletonAtlas();
        if (o == null) return atlas;
        foreach (var pn in Array(o, "pages"))
        {
            var p = Obj(pn, "atlas page");
            string name = Str(p, "name") ?? throw new SkeletonFormatException("an atlas page has no name");
            // The casts cut off fractions before the check below, so a width of 0.5 becomes 0 and
            // is refused, as is a missing width.
            var page = new AtlasPage(name, (int)Num(p, "width", 0), (int)Num(p, "height", 0));
            if (page.Width <= 0 || page.Height <= 0) throw new SkeletonFormatException($"atlas page \"{name}\" needs a width and a height above 0");
            atlas.Pages.Add(page);
            foreach (var rn in Array(p, "regions"))
            {
                var r = Obj(rn, "atlas region");
                string rname = Str(r, "name") ?? throw new SkeletonFormatException($"a region of page \"{name}\" has no name");
                // Regions of all pages go into one list, each holding its page, so an attachment's
                // path needs no page name.
                atlas.Regions.Add(new AtlasRegion(rname, page, (int)Num(r, "x", 0), (int)Num(r, "y", 0),
                    (int)Num(r, "width", 0), (int)Num(r, "height", 0), Bool(r, "rotate")));
            }
        }
        return atlas;
    }

    private static SkeletonAttachment ReadAttachment(string name, JsonObject o, SkeletonAtlas atlas, float scale)
    {
        string type = Str(o, "type") ?? "region";
        string path = Str(o, "path") ?? name;
        // No match is not an error: region stays null and the cases below use fallback sizes and a
        // fallback rectangle.
        var region = atlas.FindRegion(path);
        ColorF color = Str(o, "color") is { } c ? Color(c, $"attachment \"{name}\"") : ColorF.White;
        switch (type)
        {
            case "region":
            {
                // A size that is not listed comes from the atlas region in pixels, or is 1 without
                // a region, and is then scaled like a listed one. A region 64 wide read at scale
                // 0.5 gives a width of 32.
                var a = new RegionAttachment(name)
                {
                    Path = path, Color = color,
                    X = Num(o, "x", 0) * scale, Y = Num(o, "y", 0) * scale, Rotation = Num(o, "rotation", 0),
                    ScaleX = Num(o, "scaleX", 1), ScaleY = Num(o, "scaleY", 1),
                    Width = Num(o, "width", region?.Width ?? 1) * scale, Height = Num(o, "height", region?.Height ?? 1) * scale,
                };
                // Without an atlas region the attachment gets the unrotated rectangle from 0, 0 to
                // 1, 1.
                if (region != null) region.ApplyTo(a); else a.SetRegion(0, 0, 1, 1, false);
                return a;
            }
            case "mesh":
            {
                var verts = Floats(o, "vertices", name);
                var uvs = Floats(o, "uvs", name);
                // Indices are read as floats and cut to whole numbers before the range check, so
                // 1.9 counts as 1.
                var tris = Floats(o, "triangles", name).Select(f => (int)f).ToArray();
                // Both lists are flat pairs, so eight vertex numbers make four vertices, need
                // eight uv numbers and allow the indices 0 to 3. Two empty lists pass with n = 0,
                // and then only an empty triangle list is accepted.
                if (verts.Length % 2 != 0 || uvs.Length != verts.Length) throw new SkeletonFormatException($"mesh \"{name}\": one x, y and one u, v pair per vertex");
                int n = verts.Length / 2;
                if (tris.Length % 3 != 0 || tris.Any(t => t < 0 || t >= n)) throw new SkeletonFormatException($"mesh \"{name}\": triangles must be index triples below {n}");
                // Only the positions are scaled, in place; the uvs are fractions of the region and
                // must stay as they are.
                for (int i = 0; i < verts.Length; i++) verts[i] *= scale;
                var m = new MeshAttachment(name) { Path = path, Color = color, Vertices = verts, RegionUvs = uvs, Triangles = tris };
                if (region != null) region.ApplyTo(m); else m.SetRegion(0, 0, 1, 1, false);
                return m;
            }
            default: throw new SkeletonFormatException($"attachment \"{name}\": unknown type \"{type}\"");
        }
    }

    private static SkeletonAnimation ReadAnimation(string name, JsonObject o, SkeletonData data, float scale)
    {
        var timelines = new List<SkeletonTimeline>();
        float duration = 0;
        if (o["bones"] is JsonObject bones)
            foreach (var (boneName, bn) in bones)
            {
                var bone = data.FindBone(boneName) ?? throw new SkeletonFormatException($"animation \"{name}\": bone \"{boneName}\" not found");
                foreach (var (kind, keysNode) in Obj(bn, $"animation \"{name}\" bone \"{boneName}\""))
                {
                    // Keys has checked that the list is not empty and that times do not decrease,
                    // so the arrays built from it below line up key by key.
                    var keys = Keys(keysNode, $"animation \"{name}\" bone \"{boneName}\" {kind}");
                    var times = keys.Select(k => Num(k, "time", 0)).ToArray();
                    // Only the exact text "stepped" sets the flag; a missing curve or other text
                    // leaves it false. A curve given as a number or a list makes Str throw.
                    var stepped = keys.Select(k => Str(k, "curve") == "stepped").ToArray();
                    // Two-value timelines are flattened: key i has x at 2i and y at 2i + 1, so the
                    // third key's y is at 5. A missing component falls back to 0 for translate,
                    // which is added, and to 1 for scale, which multiplies, so it leaves the setup
                    // pose unchanged.
                    SkeletonTimeline tl = kind switch
                    {
                        "rotate" => new BoneRotateTimeline(bone.Index, times, keys.Select(k => Num(k, "value", 0)).ToArray(), stepped),
                        "translate" => new BoneTranslateTimeline(bone.Index, times, keys.SelectMany(k => new[] { Num(k, "x", 0) * scale, Num(k, "y", 0) * scale }).ToArray(), stepped),
                        "scale" => new BoneScaleTimeline(bone.Index, times, keys.SelectMany(k => new[] { Num(k, "x", 1), Num(k, "y", 1) }).ToArray(), stepped),
                        _ => throw new SkeletonFormatException($"animation \"{name}\" bone \"{boneName}\": unknown timeline \"{kind}\""),
                    };
                    timelines.Add(tl);
                }
            }
        if (o["slots"] is JsonObject slots)
            foreach (var (slotName, sn) in slots)
            {
                var slot = data.FindSlot(slotName) ?? throw new SkeletonFormatException($"animation \"{name}\": slot \"{slotName}\" not found");
                foreach (var (kind, keysNode) in Obj(sn, $"animation \"{name}\" slot \"{slotName}\""))
                {
                    string where = $"animation \"{name}\" slot \"{slotName}\" {kind}";
                    var keys = Keys(keysNode, where);
                    var times = keys.Select(k => Num(k, "time", 0)).ToArray();
                    // Colour keys take four floats each, so key i starts at 4i, and a key without
                    // a colour counts as opaque white. An attachment key with a missing or null
                    // name passes null on, and its curve is not read.
                    SkeletonTimeline tl = kind switch
                    {
                        "color" => new SlotColorTimeline(slot.Index, times,
                            keys.SelectMany(k => { var c = Color(Str(k, "color") ?? "ffffffff", where); return new[] { c.R, c.G, c.B, c.A }; }).ToArray(),
                            keys.Select(k => Str(k, "curve") == "stepped").ToArray()),
                        "attachment" => new SlotAttachmentTimeline(slot.Index, times, keys.Select(k => Str(k, "name")).ToArray()),
                        _ => throw new SkeletonFormatException($"animation \"{name}\" slot \"{slotName}\": unknown timeline \"{kind}\""),
                    };
                    timelines.Add(tl);
                }
            }
        if (o["events"] is JsonArray evs)
        {
            // Event keys do not go through Keys, so an empty list is accepted and the events are
            // passed on in listed order.
            var list = new List<SkeletonEvent>();
            foreach (var en in evs)
            {
                var eo = Obj(en, $"animation \"{name}\" event");
                string evName = Str(eo, "name") ?? throw new SkeletonFormatException($"animation \"{name}\": an event key has no name");
                var ed = data.FindEvent(evName) ?? throw new SkeletonFormatException($"animation \"{name}\": event \"{evName}\" not found");
                var e = new SkeletonEvent(ed, Num(eo, "time", 0));
                // The event's own values are set only when the key is present, so otherwise what
                // the constructor left stands. An explicit null differs by type: "int": null sets
                // 0, while "string": null changes nothing.
                if (eo.ContainsKey("int")) e.Int = (int)Num(eo, "int", 0);
                if (eo.ContainsKey("float")) e.Float = Num(eo, "float", 0);
                if (Str(eo, "string") is { } s) e.String = s;
                list.Add(e);
            }
            timelines.Add(new EventTimeline(list.ToArray()));
        }
        // The longest timeline decides: bone keys ending at 1 and an event at 1.5 give 1.5. With
        // no timelines the duration stays 0.
        foreach (var tl in timelines) duration = Math.Max(duration, tl.Duration);
        return new SkeletonAnimation(name, timelines, duration);
    }

    /// <summary>
    /// Equal neighbouring times are allowed, so 0, 0.5, 0.5, 1 passes while 0, 0.5, 0.4 throws. A
    /// missing time counts as 0 and therefore fails after a key with a later time.
    /// </summary>
    private static List<JsonObject> Keys(JsonNode? node, string where)
    {
        if (node is not JsonArray a || a.Count == 0) throw new SkeletonFormatException($"{where}: a list of keys is needed");
        var keys = a.Select(k => Obj(k, where)).ToList();
        for (int i = 1; i < keys.Count; i++)
            if (Num(keys[i], "time", 0) < Num(keys[i - 1], "time", 0)) throw new SkeletonFormatException($"{where}: key times must not decrease");
        return keys;
    }

    /// <summary>
    /// A missing key and an explicit null both give an empty sequence. Because this method is
    /// itself named Array, the framework class has to be written as System.Array here.
    /// </summary>
    private static IEnumerable<JsonNode?> Array(JsonObject o, string key)
        => o[key] switch { null => System.Array.Empty<JsonNode?>(), JsonArray a => a, _ => throw new SkeletonFormatException($"\"{key}\" must be a list") };

    private static JsonObject Obj(JsonNode? node, string what) => node as JsonObject ?? throw new SkeletonFormatException($"{what} must be a JSON object");

    /// <summary>
    /// Returns null for a missing key and for JSON null, which lets callers choose between a
    /// default and an error with ??. Other types are refused, not converted, so a name written as
    /// the number 5 throws.
    /// </summary>
    private static string? Str(JsonObject o, string key)
    {
        var n = o[key];
        if (n == null) return null;
        if (n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw new SkeletonFormatException($"\"{key}\" must be text");
    }

    private static float Num(JsonObject o, string key, float fallback)
    {
        var n = o[key];
        if (n == null) return fallback;
        // A number in quotes is refused, and the finite check stops a value that overflows double.
        // Callers that need a whole number cast the result, which cuts towards zero.
        if (n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        throw new SkeletonFormatException($"\"{key}\" must be a number");
    }

    private static bool Bool(JsonObject o, string key)
    {
        var n = o[key];
        if (n == null) return false;
        if (n is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
        throw new SkeletonFormatException($"\"{key}\" must be true or false");
    }

    /// <summary>
    /// There is no fallback here: a missing list throws, and so does one null or non-number
    /// element. The array is new on each call, so the caller may change it in place.
    /// </summary>
    private static float[] Floats(JsonObject o, string key, string owner)
    {
        if (o[key] is not JsonArray a) throw new SkeletonFormatException($"mesh \"{owner}\": \"{key}\" must be a list of numbers");
        var r = new float[a.Count];
        for (int i = 0; i < a.Count; i++)
            r[i] = a[i] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d
                : throw new SkeletonFormatException($"mesh \"{owner}\": \"{key}\" must be a list of numbers");
        return r;
    }

    private static ColorF Color(string hex, string where)
    {
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new SkeletonFormatException($"{where}: colour \"{hex}\" is not rrggbb or rrggbbaa hex");
        // Six digits are moved up one byte and given full alpha, so both forms share the unpacking
        // below: "ff0000" becomes ff0000ff, which gives 1, 0, 0, 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new ColorF(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
