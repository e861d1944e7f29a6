/*
 * Checks that the camera's mappings between world points, screen pixels and rays agree with one
 * another, and that ray casts against box colliders report the right face, point and distance.
 * Expected values are worked out by hand from very small scenes. Screen points count y down from
 * the top left and carry the depth in Z, while in the world y points up and an unturned camera
 * looks along +Z. New objects join the current world without naming it, so the World has to be
 * created first.
 */
using System.Numerics;
using Zorv.Engine;
using static Zorv.Engine.Tests.Scene.HierarchyTests;

namespace Zorv.Engine.Tests.Scene;

public class CameraAndPhysicsTests
{
    /// <summary>
    /// Position and turn are both set so that a missing translation or swapped axes would change
    /// the pixel. With a yaw of 90° the camera's right is world −Z, so (3, 0.2, −0.1) seen from (1,
    /// 0, 0) is 0.1 right, 0.2 up and 2 ahead.
    /// </summary>
    private static Camera TurnedCamera(World world, int screenWidth, int screenHeight)
    {
        world.Screen.SetSize(screenWidth, screenHeight);
        var obj = new SceneObject("Camera");
        obj.Transform.Position = new Vector3(1f, 0f, 0f);
        obj.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // looks along world +X
        Camera camera = obj.AddComponent<Camera>();
        camera.SetIntrinsics(500f, 500f, 320f, 240f, 640, 480, 0.05f, 100f);
        return camera;
    }

    /// <summary>
    /// In the portrait case the scale is max(540/640, 960/480) = 2. The image becomes 1280 × 960
    /// and loses (1280 − 540)/2 = 370 pixels on the left, so x = 345·2 − 370 = 320 and y = 190·2 =
    /// 380.
    /// </summary>
    [Theory]
    // The 640 × 480 image shown 1:1, scaled ×2, and cropped to cover a portrait window.
    [InlineData(640, 480, 345f, 190f)]
    [InlineData(1280, 960, 690f, 380f)]
    [InlineData(540, 960, 320f, 380f)]
    public void A_point_projects_to_the_pixel_the_intrinsics_give(int screenWidth, int screenHeight, float x, float y)
    {
        using var world = new World();
        Camera camera = TurnedCamera(world, screenWidth, screenHeight);
        // Camera space (0.1, 0.2, 2): u = 500·0.1/2 + 320 = 345, v = 240 − 500·0.2/2 = 190 image pixels.
        var point = new Vector3(3f, 0.2f, -0.1f);

        Vector3 screen = camera.WorldToScreenPoint(point);
        Assert.Equal(x, screen.X, 3);
        Assert.Equal(y, screen.Y, 3);
        Assert.Equal(2f, screen.Z, 4);

        // The projection matrix the host draws with lands on the same pixel.
        Vector4 clip = Vector4.Transform(new Vector4(Vector3.Transform(point, camera.WorldToCameraMatrix), 1f), camera.ProjectionMatrix);
        // After the divide by W, both axes run from −1 to 1 with y up, so y has to be flipped as
        // well as scaled to count down from the top.
        Assert.Equal(x, (clip.X / clip.W + 1f) * 0.5f * screenWidth, 2);
        Assert.Equal(y, (1f - clip.Y / clip.W) * 0.5f * screenHeight, 2);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);

        // The ray through that pixel passes through the point.
        Ray ray = camera.ScreenPointToRay(new Vector2(x, y));
        Vector3 toPoint = point - ray.Origin;
        // The dot product is the distance along the ray only when Direction has unit length, so
        // this step also depends on that.
        Vector3 closest = ray.GetPoint(Vector3.Dot(toPoint, ray.Direction));
        AssertNear(point, closest, 1e-3f);
        AssertNear(point, camera.ScreenToWorldPoint(new Vector3(x, y, 2f)), 1e-3f);
    }

    [Fact]
    public void Field_of_view_projection_centres_the_forward_axis_and_the_main_camera_is_found()
    {
        using var world = new World();
        world.Screen.SetSize(800, 600);
        Camera camera = new SceneObject("Main").AddComponent<Camera>();
        // The angle is vertical. A slope of 10/10 = 1 equals tan 45°, so the top point lands at
        // 300 − 300·1 = 0; a horizontal angle would give 300 − 400 = −100.
        camera.FieldOfView = 90f;

        Vector3 centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Vector3 top = camera.WorldToScreenPoint(new Vector3(0f, 10f, 10f));

        Assert.Equal(new Vector2(400f, 300f), new Vector2(centre.X, centre.Y));
        Assert.Equal(0f, top.Y, 3); // 45° up is the top edge of a 90° view
        Assert.Same(camera, Camera.Main);
        // Deactivating the object is enough to drop its camera from the lookup, without removing
        // the component.
        camera.SceneObject.SetActive(false);
        Assert.Null(world.MainCamera);
    }

    /// <summary>
    /// The front corner is at 5 − √2 ≈ 3.586 and both faces fall back one unit per unit of x, so x
    /// = ±0.5 hits at about 4.086. At x = 1.5 the ray is outside the half diagonal of about 1.414
    /// and misses; the zeros in that row are not compared.
    /// </summary>
    [Theory]
    // Box turned 45° about Y at (0,0,5), 2 units wide: its front corner sits √2 in front of its centre.
    [InlineData(0.5f, true, 4.0857864f, 0.70710677f, -0.70710677f)]
    [InlineData(-0.5f, true, 4.0857864f, -0.70710677f, -0.70710677f)]
    [InlineData(1.5f, false, 0f, 0f, 0f)]
    public void Raycast_hits_a_rotated_box_on_the_right_face(float x, bool hits, float z, float nx, float nz)
    {
        using var world = new World();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0f, 0f, 5f);
        box.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);

        bool hit = Physics.Raycast(world, new Ray(new Vector3(x, 0f, 0f), Vector3.UnitZ), out RaycastHit info);

        Assert.Equal(hits, hit);
        if (hits)
        {
            AssertNear(new Vector3(x, 0f, z), info.Point, 1e-3f);
            AssertNear(new Vector3(nx, 0f, nz), info.Normal, 1e-3f);
            Assert.Equal(z, info.Distance, 3);
            Assert.Same(box.Transform, info.Transform);
        }
    }

    [Fact]
    public void Raycast_takes_the_nearest_live_collider_and_honours_scale_and_distance()
    {
        using var world = new World();
        // The far box is made first, so a cast that took the first collider in creation order
        // would return the wrong one.
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(0f, 0f, 10f);
        far.Transform.LocalScale = new Vector3(4f, 1f, 1f); // 4 wide, so x = 1.5 still hits
        far.AddComponent<BoxCollider>();
        var near = new SceneObject("Near");
        near.Transform.Position = new Vector3(0f, 0f, 5f);
        near.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 1f);
        var ray = new Ray(new Vector3(1.5f, 0f, 0f), Vector3.UnitZ);

        Assert.True(Physics.Raycast(world, ray, out RaycastHit hit));
        Assert.Equal("Near", hit.Collider.Name);
        near.SetActive(false);
        Assert.True(Physics.Raycast(world, ray, out hit));
        Assert.Equal("Far", hit.Collider.Name);
        // The box is one unit deep around z = 10, so its front face is at 9.5, which the limit of
        // 9 below does not reach.
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.False(Physics.Raycast(world, ray, out _, maxDistance: 9f));
        far.GetComponent<BoxCollider>().Enabled = false;
        Assert.False(Physics.Raycast(world, ray, out _));
    }
}
