/*
 * Puts a quad in the scene with its own mesh, material and video player, and returns the player to
 * the caller.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;

namespace Zorv.Bench.Video;

/// <summary>Video surfaces in front of the camera, as presenters over tracked posters draw them.</summary>
internal static class Surfaces
{
    public static VideoPlayer Add(string name, string url, Vector3 position, float width, bool looping)
    {
        var surface = new SceneObject(name);
        surface.Transform.LocalPosition = position;
        // Height follows from a 16:9 frame: a width of 1.6 gives 1.6 * 9 / 16 = 0.9.
        surface.Transform.LocalScale = new Vector3(width, width * 9f / 16f, 1f);
        MeshRenderer renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateQuad();
        renderer.Material = new Material();
        VideoPlayer player = surface.AddComponent<VideoPlayer>();
        player.IsLooping = looping;
        player.Url = url;
        return player;
    }
}
