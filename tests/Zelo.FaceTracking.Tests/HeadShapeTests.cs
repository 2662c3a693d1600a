using System.Numerics;

namespace Zelo.FaceTracking.Tests;

/// <summary>The synthetic head's build is the truth of measurements: what is asked is what is there.</summary>
[Collection("tracking")]
public class HeadShapeTests(TrackingFixture fx)
{
    [Fact]
    public void The_default_head_is_the_canonical_face_with_its_own_distances()
    {
        var head = fx.Head;
        Assert.True(head.Shape.IsDefault);
        Assert.Same(head.Geometry.Vertices, head.Vertices);
        Assert.Equal(HeadShape.CanonicalPupillaryDistanceMm, head.PupillaryDistanceMm, 0.1);
        Assert.Equal(HeadShape.CanonicalFaceWidthMm, head.FaceWidthMm, 0.2);
    }

    [Theory]
    [InlineData("oval,pd=58,width=140")]
    [InlineData("round,pd=66")]
    [InlineData("square,width=150")]
    [InlineData("oblong,pd=70,width=135")]
    [InlineData("heart,width=150")]
    [InlineData("diamond,pd=61")]
    [InlineData("triangle")]
    public void A_morph_has_the_asked_distances_and_keeps_the_mid_line(string spec)
    {
        var shape = HeadShape.Parse(spec);
        var head = fx.Head.WithShape(shape);
        if (shape.PupillaryDistanceMm is double pd) Assert.Equal(pd, head.PupillaryDistanceMm, 0.01);
        if (shape.FaceWidthMm is double w) Assert.Equal(w, head.FaceWidthMm, 0.01);
        // Symmetric: the nose bridge on the mid-line, the eyes level.
        Assert.Equal(0, head.Vertices[FaceLandmarks.NoseBridge].X, 1e-5);
        Assert.Equal(-head.RightEyeCentre.X, head.LeftEyeCentre.X, 1e-4);
        Assert.Equal(head.RightEyeCentre.Y, head.LeftEyeCentre.Y, 1e-4);
        Assert.Equal(spec.Split(',')[0], HeadShape.Parse(head.Shape.ToString()).Shape.ToString().ToLowerInvariant());
    }

    [Theory]
    [InlineData("roundish", "unknown face shape")]
    [InlineData("pd=20", "from 45 to 80")]
    [InlineData("width=wide", "number of millimetres")]
    [InlineData("eyes=blue", "unknown item")]
    public void A_bad_spec_names_its_item(string spec, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => HeadShape.Parse(spec)).Message);

    [Fact]
    public void The_sample_spec_picks_head_and_still_pose()
    {
        var s = SampleHeadSpec.Parse("square,distance=40,yaw=15");
        Assert.Equal(FaceShapeMorph.Square, s.Shape.Shape);
        Assert.Equal(new HeadPose(new Vector3(0, 15, 0), new Vector3(0, 0, 40)), s.StillPose);
        Assert.Null(SampleHeadSpec.Parse("round").StillPose);
        Assert.Equal(SampleHeadSpec.StillDistanceCm, SampleHeadSpec.Parse("still").StillPose!.Value.PositionCm.Z);
    }
}
