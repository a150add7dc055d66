namespace Talvane.Engine.Particles;

public enum ParticleDrawMode { Billboard, Stretched, Horizontal, Vertical, Mesh }

public enum ParticleDrawOrder { None, ByDistance, OldestFirst, YoungestFirst }

/// <summary>
/// The draw settings of the emitter on the same object: material, how each particle is drawn, and where it sorts.
/// The desktop renderer draws the canvas only; particles reach the screen through a UI particle graphic that reads
/// the emitter and switches this component off.
/// </summary>
public sealed class ParticleDrawer : Component
{
    [TemplateField] public Material? Material { get; set; }
    [TemplateField] public ParticleDrawMode Mode { get; set; } = ParticleDrawMode.Billboard;
    [TemplateField] public ParticleDrawOrder Order { get; set; } = ParticleDrawOrder.None;
    [TemplateField] public string SortingLayer { get; set; } = "Default";
    [TemplateField] public int SortingOrder { get; set; }
}
