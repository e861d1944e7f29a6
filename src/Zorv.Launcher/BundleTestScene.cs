using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;

namespace Zorv.Launcher;

/// <summary>
/// The bundle test game on its own: a camera looking down at the ground plane where the cubes
/// and spheres appear, and the game with its score label.
/// </summary>
internal static class BundleTestScene
{
    public const string READY_LOG_LINE = "Bundle test -> ready";

    public static readonly Color Background = Theme.Rgb(0x0F, 0x17, 0x2A);
    private static readonly Color Ground = Theme.Rgb(0x1E, 0x29, 0x3B);

    public static void Build(World world)
    {
        var cameraObject = new SceneObject("Main Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = 60f;
        cameraObject.Transform.Position = new Vector3(0f, 34f, -13f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        world.MainCamera = camera;

        var ground = new SceneObject("Ground");
        ground.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        ground.Transform.LocalScale = new Vector3(24f, 24f, 1f);
        ground.Transform.Position = new Vector3(0f, -0.9f, 0f);
        MeshRenderer renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateQuad();
        renderer.Material = new Material { Color = Ground };
        renderer.SortingOrder = -1;

        SceneObject.Instantiate(BundleTestGameTemplate.Create());
        Log.Info(READY_LOG_LINE);
    }
}
