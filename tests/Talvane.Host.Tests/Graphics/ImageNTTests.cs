/*
 * Covers `ImageNT`, an image that carries its own normal and tangent into the canvas mesh. Changes
 * reach the mesh by two routes with different precision: the setters compare exactly and mark the
 * vertices dirty, while a check made on each runtime step notices direct field writes using a
 * tolerance. The tests clear the dirty state with a rebuild or a step first, then make one change
 * and look at the flag, the mesh version or the log.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;
using Type = Talvane.Host.Graphics.ImageCore.Type;

namespace Talvane.Host.Tests.Graphics;

public class ImageNTTests
{
    [Fact]
    public void Normal_and_tangent_setters_mark_vertices_only_on_an_exact_change()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(10, 10));
        f.System.Rebuild();
        // Both values equal the defaults of a new component, so neither assignment may mark the
        // vertices.
        img.normal = Vector3.Zero;
        img.tangent = Vector4.Zero;
        Assert.False(img.VerticesDirty);
        img.normal = new Vector3(0, 0, 1);
        Assert.True(img.VerticesDirty);
        // Clears the flag set by the normal, so that the next assertion depends on the tangent
        // alone.
        f.System.Rebuild();
        // Even 1e-30 counts, because the setter applies no tolerance.
        img.tangent = new Vector4(0, 0, 0, 1e-30f);
        Assert.True(img.VerticesDirty);
    }

    [Fact]
    public void The_frame_watch_rebuilds_when_the_normal_moved_without_the_setter()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(10, 10));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        img.normal = new Vector3(1, 0, 0);
        f.Runtime.Step(1 / 60f);
        var mesh = img.Renderer.Mesh;
        int version = mesh.Version;
        f.Runtime.Step(1 / 60f);
        Assert.Equal(version, mesh.Version); // nothing moved

        // Writing the field bypasses the setter, leaving the step's own comparison as the only way
        // to notice. The relative change is about 5e-7, and the mesh keeps its old 1.
        img.m_Normal.X = 1.0000005f; // within the relative tolerance
        f.Runtime.Step(1 / 60f);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(1f, mesh.Normals[0].X);

        img.m_Normal.X = 1.01f;
        f.Runtime.Step(1 / 60f);
        Assert.Equal(1.01f, mesh.Normals[0].X);
        // Takes the version after the rebuild; if the watch did not remember the new normal, it
        // would rebuild on each step and this number would keep rising.
        version = mesh.Version;
        f.Runtime.Step(1 / 60f);
        Assert.Equal(version, mesh.Version); // one rebuild, then quiet

        img.m_Normal.Y = 0.0001f; // around 0 the tolerance is tiny
        f.Runtime.Step(1 / 60f);
        Assert.Equal(0.0001f, mesh.Normals[0].Y);
    }

    [Fact]
    public void Enabling_names_the_canvas_and_switches_its_normal_and_tangent_channels_on()
    {
        using var f = new ImageFixture();
        // Confirms that both channels start off, so the flags seen below must come from enabling
        // the component.
        Assert.Equal(CanvasChannels.None, f.Canvas.ExtraChannels & (CanvasChannels.Normal | CanvasChannels.Tangent));
        f.Image<ImageNT>(new Vector2(10, 10));
        Assert.Equal(CanvasChannels.Normal | CanvasChannels.Tangent, f.Canvas.ExtraChannels & (CanvasChannels.Normal | CanvasChannels.Tangent));
        Assert.Contains(f.Logs, l => l.Level == LogLevel.Info && l.Text == "canvas");
    }

    [Fact]
    public void Simple_rebuilds_write_two_diagnostic_lines_below_error_level_and_other_types_none()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(100, 50));
        img.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        f.Logs.Clear();
        ImageFixture.Fill(b => img.OnPopulateMesh(b));
        Assert.Equal(2, f.Logs.Count);
        Assert.All(f.Logs, l => Assert.Equal(LogLevel.Info, l.Level));
        // The second line holds the lower left corner of the 100 x 50 rect around its centre.
        Assert.Equal("(-50.00, -25.00, 0.00)", f.Logs[1].Text);

        img.type = Type.Sliced; // no border: goes through the Simple quad
        f.Logs.Clear();
        ImageFixture.Fill(b => img.OnPopulateMesh(b));
        Assert.Equal(2, f.Logs.Count);

        img.type = Type.Filled;
        f.Logs.Clear();
        ImageFixture.Fill(b => img.OnPopulateMesh(b));
        Assert.Empty(f.Logs);
    }
}
