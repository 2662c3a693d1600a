/*
 * Checks the rotation helpers in Quat, and the transforms built on them, against poses worked out
 * by hand. The frame is left-handed with X right, Y up and Z forward; Euler angles are in degrees
 * and turn about Z, then X, then Y. Most rotations are judged by where they take a vector or by
 * the angle between them, because different angles or quaternions can stand for the same rotation.
 * Tests that use a SceneObject create an EngineTestHost first and dispose it at the end.
 */
using System.Numerics;

namespace Zelo.Engine.Tests;

public class MathTests
{
    /// <summary>
    /// The tolerance is an absolute distance, so it suits values of ordinary size; angles in
    /// degrees are compared with a wider one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_180_0_180_is_a_half_turn_about_y()
    {
        // The half turn about Z flips X and Y, and the one about X then flips Y and Z. Y ends
        // where it began and X and Z are reversed, which is a half turn about Y.
        Assert.True(Quat.Angle(Quat.Euler(180, 0, 180), Quat.AngleAxis(180, Vector3.UnitY)) < 0.01f);
    }

    /// <summary>Where the rotation takes an axis, in the left-handed frame (X right, Y up, Z forward).</summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]   // yaw right turns forward to the right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]  // pitch 90 looks down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]   // roll 90 turns right to up
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]  // X first, then Y, both about fixed axes
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]  // Z first: right goes up, then yaw leaves it up
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]  // Z then X: right → up → forward
    public void Euler_axes_and_order(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // For (90, 90, 0), up is first pitched to forward, and the yaw then turns forward to the
        // right, giving (1, 0, 0). The other order would leave up at forward.
        Near(new Vector3(ex, ey, ez), Quat.Rotate(Quat.Euler(x, y, z), new Vector3(vx, vy, vz)));
    }

    /// <summary>
    /// X stays within 90° of zero in these rows, counting 300 as -60, which is what makes the
    /// angles unique. Negative angles and those past a full turn come back wrapped: -10 as 350, 370
    /// as 10.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    [InlineData(45, 180, 270, 45, 180, 270)]
    [InlineData(89, 10, 10, 89, 10, 10)]
    [InlineData(300, 200, 100, 300, 200, 100)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Euler_reads_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        // The upper limit lies just below 360, so a tiny negative angle must not be wrapped to 360
        // itself.
        for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.9999f);
        // The same rotation comes back, and in these (non-degenerate) cases the same angles.
        Assert.True(Quat.Angle(Quat.Euler(e), Quat.Euler(x, y, z)) < 0.01f);
        Near(new Vector3(ex, ey, ez), e, 0.01f);
    }

    /// <summary>At and near X = ±90° only Y and Z together are defined; the angles read back must still give the rotation.</summary>
    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(270, 45, 300)]
    [InlineData(89.8f, 11.95f, 177.75f)]
    [InlineData(269.8f, 254.5f, 4.2f)]
    [InlineData(90.01f, 200, 100)]
    [InlineData(89, 236.7f, 193.5f)]
    public void Euler_near_gimbal_lock_gives_back_the_rotation(float x, float y, float z)
    {
        // The angles read back may differ from those put in, so the test rebuilds the rotation and
        // compares where both take the three axes.
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(Quat.ToEuler(q));
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Quat.Rotate(q, axis), Quat.Rotate(back, axis), 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 0.01f)]
    [InlineData(1f, 1f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 90f)] // the shorter way round
    public void Angle_between_rotations(float turned, float expected)
    {
        var a = Quat.Euler(10, 20, 30);
        // The extra turn is applied in a's own frame, so the angle between a and b is the turn
        // itself. The axis is not of unit length, which must not change the result. The 0.01° row
        // catches a plain arccosine in floats: the cosine of half that angle rounds to 1, and the
        // result would be 0.
        var b = a * Quat.AngleAxis(turned, new Vector3(1, 2, 3));
        Assert.Equal(expected, Quat.Angle(a, b), 0.002f);
    }

    [Fact]
    public void Transform_euler_angles_match_the_rotation()
    {
        using var host = new EngineTestHost();
        var t = new SceneObject("t").transform;
        t.localEulerAngles = new Vector3(-90, 0, 0);
        // -90 reads back as 270 with Y and Z at 0, although X sits exactly where those two can't
        // be told apart.
        Near(new Vector3(270, 0, 0), t.localEulerAngles, 0.01f);
        Near(new Vector3(0, 1, 0), t.forward);
    }

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(0, 0, -1), Vector3.UnitY },
        { new Vector3(1, 2, 3), Vector3.UnitY },
        { new Vector3(0, -1, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), new Vector3(0, 1, 1) },    // up not perpendicular: nearest perpendicular
        { new Vector3(0, 1, 0), Vector3.UnitY },           // up parallel to forward: forward still holds
        { new Vector3(0, -5, 0), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_puts_z_on_forward_and_y_near_up(Vector3 forward, Vector3 up)
    {
        var q = Quat.LookRotation(forward, up);
        // The forward vector may have any length, as (0, -5, 0) shows, so it is normalised before
        // comparing.
        var f = Vector3.Normalize(forward);
        Near(f, Quat.Rotate(q, Vector3.UnitZ));
        var y = Quat.Rotate(q, Vector3.UnitY);
        Assert.True(MathF.Abs(Vector3.Dot(y, f)) < 1e-4f);
        // Left-handed: X = Y × Z in the engine's cross convention.
        Near(Vector3.Cross(y, f), Quat.Rotate(q, Vector3.UnitX));
        // Takes away the part of up that lies along forward; Y must point along the rest. For
        // forward (0, -1, 1) and up (0, 1, 0) that leaves (0, 0.5, 0.5). When up is parallel to
        // forward nothing is left and Y is free, so the check is skipped.
        var upPerp = up - Vector3.Dot(up, f) * f;
        if (upPerp.LengthSquared() > 1e-6f) Near(Vector3.Normalize(upPerp), y);
    }

    [Fact]
    public void LookRotation_matches_euler_yaw()
    {
        Assert.True(Quat.Angle(Quat.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY), Quat.Euler(0, 90, 0)) < 0.01f);
        Assert.True(Quat.Angle(Quat.LookRotation(new Vector3(0, -1, 1), Vector3.UnitY), Quat.Euler(45, 0, 0)) < 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_or_the_local_pose(bool worldPositionStays)
    {
        using var host = new EngineTestHost();
        var p = new SceneObject("p").transform;
        p.position = new Vector3(1, 2, 3);
        p.localRotation = Quat.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c").transform;
        c.position = new Vector3(1, 2, 5);
        c.localRotation = Quat.Euler(0, 0, 30);
        // Taken while c has no parent, so these are both its world and its local values, and the
        // two branches below can compare against the same pair.
        var (wp, wr) = (c.position, c.rotation);

        c.SetParent(p, worldPositionStays);
        Assert.Same(p, c.parent);
        if (worldPositionStays)
        {
            Near(wp, c.position);
            Assert.True(Quat.Angle(wr, c.rotation) < 0.01f);
            Near(new Vector3(-1, 0, 0), c.localPosition); // 2 ahead of p, which faces +X, at scale 2
            Near(new Vector3(0.5f, 0.5f, 0.5f), c.localScale);
        }
        else
        {
            Near(wp, c.localPosition);
            // With the local pose kept, (1, 2, 5) is doubled by p's scale and turned by its yaw:
            // local Z goes to world X and local X to world -Z. That adds (10, 4, -2) to p's
            // position and gives (11, 6, 1).
            Near(new Vector3(1, 2, 3) + new Vector3(5 * 2, 2 * 2, -1 * 2), c.position);
            Near(Vector3.One, c.localScale);
        }

        // Leaving the parent with true keeps the world position reached in either branch, and c
        // becomes a root of the world.
        c.SetParent(null, true);
        Assert.Contains(c.sceneObject, host.world.Roots);
        Near(worldPositionStays ? wp : new Vector3(11, 6, 1), c.position);
    }

    [Fact]
    public void Rotating_about_own_or_world_axes()
    {
        using var host = new EngineTestHost();
        var t = new SceneObject("t").transform;
        t.rotation = Quat.Euler(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), Space.Self);
        Near(new Vector3(0, -1, 0), t.forward); // pitched about its own X, which points along -Z
        t.rotation = Quat.Euler(0, 90, 0);
        // About the world's X axis the forward direction, which lies along it, stays put and only
        // up swings round to +Z.
        t.Rotate(new Vector3(90, 0, 0), Space.World);
        Near(new Vector3(1, 0, 0), t.forward);
        Near(new Vector3(0, 0, 1), t.up);

        t.rotation = Quaternion.Identity;
        t.position = new Vector3(0, 0, 2);
        // Moves the position around the point and turns the transform by the same angle, so it
        // still faces away from the centre.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(2, 0, 0), t.position);
        Near(new Vector3(1, 0, 0), t.forward);
    }

    [Fact]
    public void A_transform_cannot_go_under_its_own_child()
    {
        using var host = new EngineTestHost();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        b.SetParent(a);
        // The link would close a loop, in which no world pose could be worked out by following the
        // parents.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>Rect of a child in a 200 × 100 parent (pivot centre).</summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 40, 20, 0, 0, -20, -10, 40, 20, 0, 0)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, -10, -10, 0, 0, -95, -45, 190, 90, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 30, 10, 5, 5, 0, 0, 30, 10, -95, -45)]
    [InlineData(1, 1, 1, 1, 1, 1, 30, 10, 0, 0, -30, -10, 30, 10, 100, 50)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 20, 0, -5, -100, -20, 200, 20, 0, 45)]
    public void RectTransform_rect_and_position(float minX, float minY, float maxX, float maxY, float pivX, float pivY,
        float sdX, float sdY, float apX, float apY, float rx, float ry, float rw, float rh, float px, float py)
    {
        using var host = new EngineTestHost();
        var parent = SceneObject.CreateUI("parent").rectTransform;
        // The parent has no rect above it to take a size from, so rootSize supplies the 200 × 100.
        parent.rootSize = new Vector2(200, 100);
        var rt = SceneObject.CreateUI("child", parent).rectTransform;
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(pivX, pivY);
        rt.sizeDelta = new Vector2(sdX, sdY);
        rt.anchoredPosition = new Vector2(apX, apY);
        // The size is the anchor span times the parent's size, plus sizeDelta, and the rect starts
        // at minus pivot times size. In the second row that is 200 - 10 by 100 - 10, starting at
        // (-95, -45).
        Assert.Equal(new Rect(rx, ry, rw, rh), rt.rect);
        // The position is the anchor point, measured from the parent's pivot, plus
        // anchoredPosition. Between two anchors the child's pivot picks the point: in the last row
        // x is halfway, so 0, and y is 50 - 5 = 45.
        Near(new Vector3(px, py, 0), rt.localPosition);
    }
}
