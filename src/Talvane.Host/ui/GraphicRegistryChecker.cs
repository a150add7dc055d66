/*
 * Reads the registry's fields by reflection and turns broken entries into short position lists,
 * one per kind of problem. Log starts check, which runs four passes: two go through CheckMap for
 * the canvas-to-graphics maps, two through CheckSlots for the slot arrays and the index maps that
 * point into them. Both fetch their fields through TryRead and collect findings between Begin and
 * End in one shared builder, so scans must run one after another and not nest. End files the text
 * in errors, which Log then prints.
 */
using System.Reflection;
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// Finds stale entries in the canvas graphic registry: destroyed canvases, destroyed graphics and slot indices out of
/// range, in both the per-canvas maps and the slot arrays. It reads the registry's own fields by name and changes
/// nothing; <see cref="Log"/> writes one error line per kind of problem found.
/// </summary>
[ScriptClass("GraphicRegistryChecker")]
public sealed class GraphicRegistryChecker
{
    /// <summary>
    /// Stays bound to the registry of the runtime that was current at the first GetInstance call;
    /// later calls return it unchanged.
    /// </summary>
    public static GraphicRegistryChecker? s_Instance;

    /// <summary>
    /// Message key to the positions found by the latest check. A field that can't be read is logged
    /// at once by TryRead and gets no entry here.
    /// </summary>
    public Dictionary<string, string> errors = new();
    public GraphicRegistry? graphicRegistry;
    public Type typeInfo = typeof(GraphicRegistry);
    private readonly StringBuilder results = new();
    private readonly string concat = "   ";

    /// <summary>
    /// Matches non-public instance fields only; a registry field made public or static would be
    /// reported as absent.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>The shared checker, made on first use over the registry of the current runtime.</summary>
    public static GraphicRegistryChecker GetInstance()
    {
        if (s_Instance == null)
            s_Instance = new GraphicRegistryChecker { graphicRegistry = CanvasSystem.For(Runtime.Current).Registry };
        return s_Instance;
    }

    /// <summary>Checks the registry and logs every finding as "key:details".</summary>
    public void Log()
    {
        check();
        foreach (var (key, details) in errors) LogUtil.Error(key + ":" + details);
    }

    private void check()
    {
        // Without this, problems that have since gone away would be logged again.
        errors.Clear();
        checkGraphic();
        checkRayCastableGraphic();
        checkGraphic1();
        checkRayCastableGraphic1();
    }

    private void checkGraphic() => CheckMap("m_Graphics", "m_Graphics FieidInfo Is Null!", "m_Graphics Is Null!",
        "GraphicCanvas Is Null", "Graphic Is Null!");

    private void checkRayCastableGraphic() => CheckMap("m_RaycastableGraphics", "m_RaycastableGraphics FieldInfo Is Null!",
        "m_RaycastableGraphics Is Null!", "RaycastableGraphicCanvas Is Null", "RaycastableGraphic Is Null");

    private void checkGraphic1() => CheckSlots(
        "m_Graphics1", "m_Graphics1 FieldInfo Is Null!", "m_Graphics1 Is Null!",
        "m_CanvasIndices", "m_CanvasIndices FieldInfo Is Null!", "m_CanvasIndices Is Null!",
        "CanvasIndices Canvas Is Null!", "CanvasIndices Index Is Invalid", "Graphic1 Canvas Is Null!", "Graphic1 Graphic Is Null!");

    private void checkRayCastableGraphic1() => CheckSlots(
        "m_RaycastableGraphics1", "m_RaycastableGraphics1 FieldInfo Is Null!", "m_RaycastableGraphics1 Is Null!",
        "m_RaycastableCanvasIndices", "m_RaycastableCanvasIndices FieldInfo Is Null!", "m_RaycastableCanvasIndices Is Null!",
        "RaycastableCanvasIndices Canvas Is Null!", "RaycastableGraphicIndices Index Is Null!",
        "RaycastableGraphic1 Canvas Is Null!", "RaycastableGraphic1 Graphic Is Null!");

    /// <summary>Reads a field of the registry; false (after logging the matching message) when it is absent or null.</summary>
    private bool TryRead(string field, string absent, string isNull, out object value)
    {
        value = null!;
        var info = typeInfo.GetField(field, Fields);
        if (info == null) { LogUtil.Error(absent); return false; }
        // A null registry takes the same path as a null field, because GetValue on an instance
        // field throws without a target.
        var v = graphicRegistry == null ? null : info.GetValue(graphicRegistry);
        if (v == null) { LogUtil.Error(isNull); return false; }
        value = v;
        return true;
    }

    /// <summary>
    /// The registry can still hold a reference to a destroyed component, so a null test alone would
    /// miss it.
    /// </summary>
    private static bool Missing(Component? c) => c == null || c.IsDestroyed;

    private static int MissingIn(IndexedSet<Graphic>? set)
    {
        if (set == null) return 0;
        int n = 0;
        for (int i = 0; i < set.Capacity; i++) if (Missing(set[i])) n++;
        return n;
    }

    /// <summary>
    /// Positions are zero-based places in the map's enumeration. With three canvases, the second
    /// destroyed and the third's set missing two graphics, canvasKey gets "1" and graphicKey "2-2",
    /// each followed by the separator.
    /// </summary>
    private void CheckMap(string field, string absent, string isNull, string canvasKey, string graphicKey)
    {
        if (!TryRead(field, absent, isNull, out var raw)) return;
        // The cast must match the field's declared type in the registry, or it throws and ends the
        // whole check.
        var map = (Dictionary<UiCanvas, IndexedSet<Graphic>>)raw;

        Begin();
        int ordinal = 0;
        foreach (var (canvas, _) in map)
        {
            if (Missing(canvas)) Item(ordinal.ToString());
            ordinal++;
        }
        End(canvasKey);

        Begin();
        ordinal = 0;
        foreach (var (_, set) in map)
        {
            int missing = MissingIn(set);
            if (missing > 0) Item(ordinal + "-" + missing);
            ordinal++;
        }
        End(graphicKey);
    }

    /// <summary>
    /// The first two scans report enumeration positions, the last two slot numbers. With four slots
    /// and indices 0, 7 and 2, the 7 is listed under invalidKey as "1"; three missing graphics in
    /// slot 2 appear as "2-3".
    /// </summary>
    private void CheckSlots(string slotsField, string slotsAbsent, string slotsNull, string indexField, string indexAbsent, string indexNull,
        string canvasKey, string invalidKey, string slotCanvasKey, string slotGraphicKey)
    {
        if (!TryRead(slotsField, slotsAbsent, slotsNull, out var rawSlots)) return;
        // Both fields are needed: if either can't be read, all four scans are skipped.
        if (!TryRead(indexField, indexAbsent, indexNull, out var rawIndex)) return;
        var slots = (CanvasSet[])rawSlots;
        var indices = (Dictionary<UiCanvas, int>)rawIndex;

        Begin();
        int ordinal = 0;
        foreach (var (canvas, _) in indices)
        {
            if (Missing(canvas)) Item(ordinal.ToString());
            ordinal++;
        }
        End(canvasKey);

        Begin();
        ordinal = 0;
        foreach (var (_, slot) in indices)
        {
            if (slot < 0 || slot >= slots.Length) Item(ordinal.ToString());
            ordinal++;
        }
        End(invalidKey);

        // A valid index whose slot holds no set counts as a missing canvas with nothing to scan.
        Begin();
        foreach (var (_, slot) in indices)
            if (slot >= 0 && slot < slots.Length && Missing(slots[slot]?.canvas)) Item(slot.ToString());
        End(slotCanvasKey);

        Begin();
        foreach (var (_, slot) in indices)
        {
            // Already listed under invalidKey, and indexing the array with it would throw.
            if (slot < 0 || slot >= slots.Length) continue;
            int missing = MissingIn(slots[slot]?.graphics);
            if (missing > 0) Item(slot + "-" + missing);
        }
        End(slotGraphicKey);
    }

    private void Begin() => results.Clear();
    private void Item(string text) => results.Append(text).Append(concat);
    private void End(string key)
    {
        // A scan without findings leaves no key, so Log prints nothing for it. ToString takes a
        // copy that the next Begin can't clear.
        if (results.Length > 0) errors[key] = results.ToString();
    }
}
