/*
 * Checks the numbers behind a skeleton's pose and its texture coordinates. An animation's Apply
 * sets the local values of bones and slots, and UpdateWorldTransform then works out world
 * positions from them, so it must run before WorldX or WorldY is read. Each test reads its sample
 * afresh, so no pose carries over.
 */
using Talvane.Engine.Skeletal;

namespace Talvane.Engine.Tests.Skeletal;

public class SkeletonPoseTests
{
    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// In one second swing moves the root by (10, 20) and turns the arm by 90 degrees; the arm sits
    /// 100 from the root and the hand 50 from the arm. At 0.5 s the hand is at x 105 + 50 × cos 45°
    /// = 140.355 and y 10 + 35.355 = 45.355.
    /// </summary>
    [Theory]
    // time, loop, root x, root y, arm x, arm y, hand x, hand y
    [InlineData(0f, false, 0f, 0f, 100f, 0f, 150f, 0f)]
    [InlineData(0.5f, false, 5f, 10f, 105f, 10f, 140.35534f, 45.35534f)]
    [InlineData(1f, false, 10f, 20f, 110f, 20f, 110f, 70f)]
    [InlineData(1.5f, false, 10f, 20f, 110f, 20f, 110f, 70f)]   // held at the end
    [InlineData(1.25f, true, 2.5f, 5f, 102.5f, 5f, 148.69398f, 24.13417f)] // wrapped to 0.25
    public void Sampling_gives_bone_world_positions(float time, bool loop, float rx, float ry, float ax, float ay, float hx, float hy)
    {
        var sk = new Skeleton(SkeletonSamples.Read(SkeletonSamples.Arm));
        sk.Data.FindAnimation("swing")!.Apply(sk, time, loop);
        sk.UpdateWorldTransform();
        var root = sk.FindBone("root")!; var arm = sk.FindBone("arm")!; var hand = sk.FindBone("hand")!;
        Near(rx, root.WorldX, "root x"); Near(ry, root.WorldY, "root y");
        Near(ax, arm.WorldX, "arm x"); Near(ay, arm.WorldY, "arm y");
        Near(hx, hand.WorldX, "hand x"); Near(hy, hand.WorldY, "hand y");
        // Repeats the rule under test: looping wraps 1.25 to 0.25, which gives 22.5 degrees, and
        // otherwise time stops at 1.
        float t = loop ? time % 1f : MathF.Min(time, 1f);
        Near(90f * t, hand.WorldRotationX, "hand rotation");
    }

    /// <summary>
    /// Scale and alpha run evenly over 2 s: at 1.4 the x scale is 1 + 1.4 = 2.4, the y scale 1 -
    /// 0.25 × 1.4 = 0.65 and the alpha 1 - 0.5 × 1.4 = 0.3. Rotation and attachment jump at their
    /// keys instead.
    /// </summary>
    [Theory]
    // time, arm rotation (stepped key holds), arm scale x, y, tip colour alpha, attachment shown
    [InlineData(0f, 0f, 1f, 1f, 1f, "dot")]
    [InlineData(1f, 0f, 2f, 0.75f, 0.5f, "star")]
    [InlineData(1.4f, 0f, 2.4f, 0.65f, 0.3f, "star")]
    [InlineData(1.5f, 0f, 2.5f, 0.625f, 0.25f, null)]
    [InlineData(2f, 90f, 3f, 0.5f, 0f, null)]
    public void Stepped_keys_scale_colour_and_attachment_keys(float time, float rotation, float sx, float sy, float alpha, string? attachment)
    {
        var sk = new Skeleton(SkeletonSamples.Read(SkeletonSamples.Arm));
        // No world update follows, as the checks below read local bone values and slot state.
        sk.Data.FindAnimation("snap")!.Apply(sk, time, false);
        var arm = sk.FindBone("arm")!;
        var tip = sk.FindSlot("tip")!;
        Near(rotation, arm.Rotation, "rotation");
        Near(sx, arm.ScaleX, "scale x"); Near(sy, arm.ScaleY, "scale y");
        Near(alpha, tip.Color.A, "alpha");
        Assert.Equal(attachment, tip.Attachment?.Name);
    }

    [Fact]
    public void Flip_and_skeleton_position_apply_to_every_bone()
    {
        var sk = new Skeleton(SkeletonSamples.Read(SkeletonSamples.Arm)) { ScaleX = -1, X = 5, Y = 7 };
        sk.Data.FindAnimation("swing")!.Apply(sk, 1f, false);
        sk.UpdateWorldTransform();
        var hand = sk.FindBone("hand")!;
        // The flip comes before the skeleton's own position: the hand's 110 becomes -110, and then
        // 5 is added.
        Near(-110f + 5f, hand.WorldX, "x");
        Near(70f + 7f, hand.WorldY, "y");
        // Resets bones and slots but leaves the skeleton's flip and position, so the hand's setup
        // x of 150 ends at -150 + 5.
        sk.SetToSetupPose();
        sk.UpdateWorldTransform();
        Near(-150f + 5f, hand.WorldX, "setup x");
        Assert.Equal("dot", sk.FindSlot("tip")!.Attachment?.Name);
    }

    [Fact]
    public void Region_and_mesh_uvs_follow_the_atlas_including_rotated_regions()
    {
        var (data, atlas) = SkeletonJson.Read(SkeletonSamples.Drawn);
        var face = atlas.FindRegion("face")!;
        Assert.Equal((0f, 0.75f, 0.25f, 1f), (face.U, face.V, face.U2, face.V2));
        var back = (RegionAttachment)data.DefaultSkin!.GetAttachment(data.FindSlot("back")!.Index, "face")!;
        // Corners run (U, V), (U, V2), (U2, V2), (U2, V), the same order as the region's vertices.
        Assert.Equal(new float[] { 0, 0.75f, 0, 1, 0.25f, 1, 0.25f, 0.75f }, back.Uvs);
        Assert.Equal((64f, 32f), (back.Width, back.Height)); // size taken from the region
        var cloth = (MeshAttachment)data.DefaultSkin.GetAttachment(data.FindSlot("front")!.Index, "cloth")!;
        // The cloth's region is stored turned: going along the mesh's own u moves atlas v from 1
        // to 0.5, and going along its own v moves atlas u from 0.25 to 0.375.
        Assert.Equal(new float[] { 0.25f, 1, 0.25f, 0.5f, 0.375f, 1 }, cloth.Uvs);
        // Swapping in another region recomputes the mesh's coordinates.
        face.ApplyTo(cloth);
        // The face is not turned, so the mesh's own u now runs along atlas u from 0 to 0.25, and
        // its own v along atlas v from 0.75 to 1.
        Assert.Equal(new float[] { 0, 0.75f, 0.25f, 0.75f, 0, 1 }, cloth.Uvs);
    }
}
