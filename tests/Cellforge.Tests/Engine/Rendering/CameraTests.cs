/*
 * Checks how a camera maps world points to pixels and back, how its GPU matrices compare, which
 * lens values it accepts and how Camera.main is chosen. Tests build cameras through MakeCamera in
 * a world of their own, with the screen held at 200 x 100 so that expected pixels can be worked
 * out by hand. xUnit makes a new instance of the class for each test case and disposes it
 * afterwards, so cameras from one case do not show up in the next.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

public class CameraTests : IDisposable
{
    readonly World world = new();
    readonly ScreenSize screen = new(200, 100);

    public void Dispose()
    {
        world.Dispose();
        screen.Dispose();
    }

    /// <summary>
    /// The object joins the world before the camera component is attached, and the lens is set last
    /// through the camera's own properties. With the defaults, the perspective view is 90 degrees
    /// high and the orthographic half-height is 5.
    /// </summary>
    Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false, float fov = 90f, float size = 5f,
        string name = "Camera", string tag = "Untagged")
    {
        var obj = world.Add(new GameObject(name) { tag = tag });
        obj.transform.position = position;
        obj.transform.eulerAngles = euler;
        var cam = obj.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.fieldOfView = fov;
        cam.orthographicSize = size;
        return cam;
    }

    // Screen 200 x 100 (aspect 2). Perspective with a 90 degree vertical view: at depth 10 the view spans
    // x in [-20, 20] and y in [-10, 10]. Orthographic with size 5: x in [-10, 10], y in [-5, 5] at any depth.
    public static TheoryData<bool, Vector3, Vector3> LookingNorth => new()
    {
        { false, new(0, 0, 10), new(100, 50, 10) },
        { false, new(20, 0, 10), new(200, 50, 10) },   // +x on the right edge: the picture is left-handed
        { false, new(-20, 0, 10), new(0, 50, 10) },
        { false, new(0, 10, 10), new(100, 0, 10) },    // up is the top row (y grows downward)
        { false, new(10, -5, 20), new(125, 62.5f, 20) },
        { false, new(0, 0, -5), new(100, 50, -5) },     // behind the camera: negative depth
        { true, new(0, 0, 3), new(100, 50, 3) },
        { true, new(10, 5, 3), new(200, 0, 3) },
        { true, new(-5, -2.5f, 50), new(50, 75, 50) },  // depth does not shrink an orthographic view
    };

    [Theory]
    [MemberData(nameof(LookingNorth))]
    public void World_to_screen_for_a_camera_looking_along_z(bool orthographic, Vector3 world, Vector3 expected)
    {
        // The camera sits at the origin unturned, so a point's z is its depth. For (10, -5, 20)
        // the half-width is 40 and the half-height 20, giving x = 100 + 10/40 * 100 = 125 and y =
        // 50 + 5/20 * 50 = 62.5.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, orthographic);
        Near(expected, cam.WorldToScreenPoint(world));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Looking_straight_down_puts_east_right_and_north_up(bool orthographic)
    {
        var cam = MakeCamera(new Vector3(3, 10, 4), new Vector3(90, 0, 0), orthographic);
        var centre = cam.WorldToScreenPoint(new Vector3(3, 0, 4));
        // The camera is 10 above the ground, so the point under it lands on the centre pixel with
        // depth 10 in both projections.
        Near(new Vector3(100, 50, 10), centre);
        var east = cam.WorldToScreenPoint(new Vector3(4, 0, 4));
        var north = cam.WorldToScreenPoint(new Vector3(3, 0, 5));
        // One unit east is about 5 pixels in perspective at this depth and 10 in orthographic, so
        // the margin of 1 pixel tests the direction and not the scale.
        Assert.True(east.X > centre.X + 1 && MathF.Abs(east.Y - centre.Y) < 1e-3f, $"east at {east}");
        Assert.True(north.Y < centre.Y - 1 && MathF.Abs(north.X - centre.X) < 1e-3f, $"north at {north}");
    }

    public static TheoryData<bool, Vector3> Points => new()
    {
        { false, new(1, 2, 3) },
        { false, new(-4, 0, 9) },
        { false, new(0.5f, -1, 2) },
        { true, new(1, 2, 3) },
        { true, new(-4, 0, 9) },
        { true, new(6, -3, -2) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Screen_to_world_inverts_world_to_screen(bool orthographic, Vector3 point)
    {
        var cam = MakeCamera(new Vector3(1, 6, -5), new Vector3(35, 20, 0), orthographic, fov: 50f);
        var screen = cam.WorldToScreenPoint(point);
        // The screen point keeps the depth in Z, which is what lets a single pixel be turned back
        // into one world point.
        Near(point, cam.ScreenToWorldPoint(screen));
        var ray = cam.ScreenPointToRay(screen);
        var along = point - ray.origin;
        Assert.True(Vector3.Dot(along, ray.direction) > 0, "the point should lie ahead of the ray");
        // Going the point's own distance along the ray finds it again only if the direction has
        // unit length and the ray passes through the point.
        Near(point, ray.GetPoint(along.Length()), 2e-3f);
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void Gpu_matrices_agree_with_world_to_screen(bool orthographic, Vector3 point)
    {
        var cam = MakeCamera(new Vector3(1, 6, -5), new Vector3(35, 20, 0), orthographic, fov: 50f);
        // The GPU matrices use column vectors: clip = P * V * p.
        var pv = cam.ProjectionMatrix() * cam.ViewMatrix();
        // Vector4.Transform treats the vector as a row, so a matrix built for column vectors has
        // to be transposed first.
        var clip = Vector4.Transform(new Vector4(point, 1f), Matrix4x4.Transpose(pv));
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        // Clip coordinates run from -1 to 1. Y is flipped because pixel rows grow downward: ny = 1
        // gives row 0 and ny = -1 gives row 100.
        var fromGpu = new Vector2((nx + 1) * 0.5f * Screen.width, (1 - ny) * 0.5f * Screen.height);
        var expected = cam.WorldToScreenPoint(point);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), fromGpu) < 1e-2f,
            $"camera math says {expected}, GPU matrices say {fromGpu}");
    }

    [Fact]
    public void Ground_point_under_the_pointer()
    {
        var down = MakeCamera(new Vector3(3, 10, 4), new Vector3(90, 0, 0));
        Near(new Vector3(3, 0, 4), down.ScreenToGroundPoint(new Vector2(100, 50)));
        // Right edge at depth 10 with the 90 degree lens and aspect 2 is 20 units east.
        Near(new Vector3(23, 0, 4), down.ScreenToGroundPoint(new Vector2(200, 50)));

        var slanted = MakeCamera(new Vector3(0, 8, -8), new Vector3(45, 0, 0), fov: 60f);
        // Pitched 45 degrees down from (0, 8, -8), the centre ray drops 8 while it moves 8 forward
        // and meets the ground at the origin, whatever the field of view.
        Near(Vector3.Zero, slanted.ScreenToGroundPoint(new Vector2(100, 50)));
    }

    [Fact]
    public void Ground_point_falls_back_below_the_camera_when_looking_up()
    {
        var cam = MakeCamera(new Vector3(2, 5, 7), new Vector3(-30, 0, 0));
        // A pitch of -30 lifts the view above the horizon, so the centre ray never reaches the
        // ground. The Try form reports that, while the plain form answers with the point straight
        // below the camera.
        Assert.False(cam.TryScreenToGroundPoint(new Vector2(100, 50), out _));
        Near(new Vector3(2, 0, 7), cam.ScreenToGroundPoint(new Vector2(100, 50)));
    }

    [Theory]
    [InlineData(float.NaN, 60f)]
    [InlineData(-10f, 0.01f)]
    [InlineData(500f, 179f)]
    [InlineData(35f, 35f)]
    public void Field_of_view_stays_usable(float value, float expected)
    {
        // The camera starts at 90 degrees, so the 60 expected for NaN is a fallback value and not
        // the previous setting left in place.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        ((ILensTarget)cam).fieldOfView = value;
        Assert.Equal(expected, cam.fieldOfView, 4);
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 5f)]
    [InlineData(-3f, 3f)]
    [InlineData(0f, 1e-4f)]
    [InlineData(12f, 12f)]
    public void Orthographic_size_stays_usable(float value, float expected)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, orthographic: true);
        ((ILensTarget)cam).orthographicSize = value;
        // A negative size loses its sign and zero is raised to 1e-4. Comparing to five decimals is
        // fine enough to tell that minimum from zero.
        Assert.Equal(expected, cam.orthographicSize, 5);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_first_enabled()
    {
        Assert.Null(Camera.main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero, name: "first");
        Assert.Same(first, Camera.main);
        var tagged = MakeCamera(Vector3.Zero, Vector3.Zero, name: "tagged", tag: Camera.MainCameraTag);
        Assert.Same(tagged, Camera.main);

        // Disabling the component and deactivating its object must each hand the role to the
        // untagged camera, and undoing either must give it back.
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
        tagged.enabled = true;
        tagged.gameObject.SetActive(false);
        Assert.Same(first, Camera.main);
        tagged.gameObject.SetActive(true);
        Assert.Same(tagged, Camera.main);

        GameObject.Destroy(tagged.gameObject);
        first.enabled = false;
        Assert.Null(Camera.main);
        // One camera is destroyed and the other only disabled, and neither may stay in the count.
        Assert.Equal(0, world.render.cameraCount);
    }

    [Fact]
    public void A_camera_on_a_dormant_object_is_not_a_candidate()
    {
        var dormant = new GameObject("dormant") { tag = Camera.MainCameraTag };
        dormant.AddComponent<Camera>();
        // The tag alone is not enough: the object has not been added to the world yet, so its
        // camera is not found until the Add below.
        Assert.Null(Camera.main);
        world.Add(dormant);
        Assert.NotNull(Camera.main);
    }
}
