/*
 * Plays the cube and sphere tapping game in a bare World with a fixed camera and simulated
 * touches. The constructor builds the scene and steps one frame, so every test starts with the
 * first ten cubes already spawned. Tests then change the spawn rate or move objects, send touches
 * through Tap, and read the score, the label and the object list from the game's fields.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;

namespace Zorv.Tests.augmentations;

public sealed class BundleTestGameTests : IDisposable
{
    const float FRAME = 1f / 30f;

    readonly World m_world = new();
    readonly Camera m_camera;
    readonly BundleTestGame m_game;
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is already listening when
    /// the first frame logs its spawns.
    /// </summary>
    readonly LogCapture m_log = Log.Capture();

    public BundleTestGameTests()
    {
        // Screen size and camera pose are set before the game exists, since Tap relies on both to
        // turn world points into screen points.
        m_world.Screen.SetSize(540, 960);
        var cameraObject = new SceneObject("Main Camera");
        m_camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0f, 34f, -13f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        m_world.MainCamera = m_camera;
        m_game = SceneObject.Instantiate(BundleTestGameTemplate.Create()).GetComponent<BundleTestGame>();
        m_world.Step(FRAME);
    }

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// Plays a whole touch over three frames: down, held, released. Clearing the touch at the end
    /// lets the next Tap count as a new one.
    /// </summary>
    void Tap(Vector3 worldPoint)
    {
        Vector3 screen = m_camera.WorldToScreenPoint(worldPoint);
        m_world.Input.SetTouches(new[] { new Touch(0, new Vector2(screen.X, screen.Y), Vector2.Zero, 0f, TouchPhase.Began) });
        m_world.Step(FRAME);
        m_world.Input.SetTouches(new[] { new Touch(0, new Vector2(screen.X, screen.Y), Vector2.Zero, FRAME, TouchPhase.Stationary) });
        m_world.Step(FRAME);
        m_world.Input.ClearTouches();
        m_world.Step(FRAME);
    }

    SceneObject Place(EnemyType type, Vector3 position)
    {
        // Takes an object already in the game's list and throws if none of that type is alive. The
        // destroyed check comes first, so that GetComponent is not called on a destroyed object.
        SceneObject enemy = m_game.m_gameObjects.First(o => !o.IsDestroyed && o.GetComponent<Enemy>().EnemyType == type);
        enemy.Transform.Position = position;
        return enemy;
    }

    [Fact]
    public void The_first_frame_spawns_ten_cubes_on_the_ground_within_reach()
    {
        Assert.Equal(10, m_game.m_gameObjects.Count);
        Assert.All(m_game.m_gameObjects, o =>
        {
            Assert.Equal(EnemyType.CUBE, o.GetComponent<Enemy>().EnemyType);
            Assert.Same(m_game.m_container, o.Transform.Parent);
            Assert.Equal(0f, o.Transform.Position.Y);
            Assert.InRange(o.Transform.Position.X, -10f, 10f);
            Assert.InRange(o.Transform.Position.Z, -10f, 10f);
        });
        Assert.Equal(10, m_log.Messages.Count(m => m.StartsWith("Random Index: ")));
    }

    [Fact]
    public void A_spawn_follows_every_spawn_interval_and_about_one_in_five_is_a_cube()
    {
        // The interval is shorter than a frame (0.01 s against 0.033 s), yet 400 frames must give
        // exactly 400 spawns: one per frame, without catching up.
        m_game.m_objectSpawnRate = 0.01f;
        for (int i = 0; i < 400; i++)
            m_world.Step(FRAME);
        List<SceneObject> later = m_game.m_gameObjects.Skip(10).ToList();
        Assert.Equal(400, later.Count);
        int cubes = later.Count(o => o.GetComponent<Enemy>().EnemyType == EnemyType.CUBE);
        // One in five of 400 is 80, with a standard deviation of 8. The bounds lie at least five
        // deviations away, so chance alone practically cannot fail the test.
        Assert.InRange(cubes, 40, 130);
    }

    [Fact]
    public void A_tap_on_a_cube_costs_a_point_one_on_a_sphere_earns_one_and_a_miss_changes_nothing()
    {
        // Long enough that no new object spawns during the test and gets in the way of a tap.
        m_game.m_objectSpawnRate = 1000f;
        // Two spheres among the cubes, placed where nothing else is.
        for (int i = 0; i < 10; i++)
            m_game.m_gameObjects[i].Transform.Position = new Vector3(-9f + i * 0.2f, 0f, 9f);
        // Picks the first live cube out of the row just laid along z = 9, from x = -9 to -7.2, and
        // sets it apart.
        SceneObject cube = Place(EnemyType.CUBE, new Vector3(4f, 0f, -4f));
        var sphereTemplate = m_game.m_spherePrefab;
        // Instantiated directly, because the first ten spawns are all cubes.
        SceneObject sphere = SceneObject.Instantiate(sphereTemplate, m_game.m_container);
        sphere.Transform.Position = new Vector3(-4f, 0f, -4f);
        m_world.Step(FRAME);

        Tap(new Vector3(4f, 0f, -4f));
        Assert.True(cube.IsDestroyed);
        Assert.Equal(-1, m_game.Score);
        Assert.Equal("-1", m_game.m_scoreLabel.Value);
        Assert.Single(m_world.FindObjectsOfType<AutoKillParticle>());
        // Compared to the nearest whole number, because the slanted ray meets the cube's surface
        // and not its centre.
        Assert.Equal(4f, m_game.m_raycastHit.Point.X, 0);

        Tap(new Vector3(-4f, 0f, -4f));
        Assert.True(sphere.IsDestroyed);
        // The sphere's point cancels the cube's: -1 + 1 = 0.
        Assert.Equal(0, m_game.Score);

        // The ground under the camera's centre is empty.
        Tap(new Vector3(0f, 0f, 0f));
        Assert.Equal(0, m_game.Score);
        Assert.Equal("0", m_game.m_scoreLabel.Value);

        // A collider without an Enemy is ignored.
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f);
        wall.Transform.Position = new Vector3(2f, 0f, 2f);
        Tap(new Vector3(2f, 0f, 2f));
        Assert.False(wall.IsDestroyed);
        Assert.Equal(0, m_game.Score);
    }
}
