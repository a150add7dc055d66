using System.Numerics;
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.UI;

/// <summary>
/// Holder of the global canvas-space matrix array "TransLocalToCanvasLocals" that shared-material shader particle
/// systems index by the slot in their vertices. It lives once, on a persistent object of its own, and uploads the
/// whole slot array (its backing array: <see cref="count"/> entries at first, doubled whenever a slot is needed
/// beyond it; unused entries zero, freed ones keeping their last matrix) every frame.
/// </summary>
public sealed class ShaderPSHelper : Component
{
    public const string ObjectName = "ShaderPSHelper";

    private static readonly int transLocalToCanvasLocalsId = ShaderProperty.ToId(ShaderGlobals.CanvasMatrixArrayName);

    private static ShaderPSHelper? s_ShaderPSHelper;

    /// <summary>First capacity of the slot list; the content's shaders declare the array with this length.</summary>
    public int count = 100;

    /// <summary>The matrix slots; made by the first <see cref="Add"/>.</summary>
    [TemplateSkip] public NonSerIndexList<Matrix4x4>? matrix4X4s;

    /// <summary>
    /// The instance: the recorded one, else one found in the loaded scenes, else a new one on its own object named
    /// "ShaderPSHelper" that is kept across scene loads. A recorded instance that was destroyed, or belongs to an
    /// engine that is no longer the current one, no longer counts.
    /// </summary>
    public static ShaderPSHelper GetInstance()
    {
        var runtime = Runtime.Current;
        if (s_ShaderPSHelper is { } recorded && (recorded.IsDestroyed || !ReferenceEquals(recorded.Runtime, runtime))) s_ShaderPSHelper = null;
        if (s_ShaderPSHelper == null) s_ShaderPSHelper = runtime.FindFirst<ShaderPSHelper>();
        if (s_ShaderPSHelper == null)
        {
            var o = runtime.CreateObject(ObjectName);
            s_ShaderPSHelper = o.Add<ShaderPSHelper>();
            o.KeepAcrossLoads();
        }
        return s_ShaderPSHelper;
    }

    /// <summary>The recorded instance when it is alive in the current engine, without creating one.</summary>
    internal static ShaderPSHelper? Existing =>
        s_ShaderPSHelper is { IsDestroyed: false } h && ReferenceEquals(h.Runtime, Runtime.Current) ? h : null;

    protected override void OnCreated() => s_ShaderPSHelper = this;

    /// <summary>Takes a slot holding the identity matrix (the last freed slot first) and returns its index.</summary>
    public int Add()
    {
        matrix4X4s ??= new NonSerIndexList<Matrix4x4>(count);
        return matrix4X4s.Add(Matrix4x4.Identity);
    }

    /// <summary>Frees a slot; false for an index outside the used range (or before any slot was taken).</summary>
    public bool Remove(int index) => matrix4X4s != null && matrix4X4s.RemoveAt(index);

    /// <summary>Uploads the whole slot array as the global "TransLocalToCanvasLocals".</summary>
    protected override void OnFrame()
    {
        if (matrix4X4s != null) ShaderGlobals.SetMatrixArray(transLocalToCanvasLocalsId, matrix4X4s.datas);
    }
}
