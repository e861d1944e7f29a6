using Zorv.Engine;
using Zorv.Engine.Media;

namespace Zorv.Bench.Stalls;

/// <summary>The pictures and posters the measured work is made of.</summary>
internal static class StallScene
{
    /// <summary>A picture of the given size with something in it to compress.</summary>
    public static Texture2D Screenshot(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var random = new Random(7);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int x = i / 4 % width, y = i / 4 / width;
            rgba[i] = (byte)(x * 255 / width);
            rgba[i + 1] = (byte)(y * 255 / height);
            rgba[i + 2] = (byte)random.Next(256);
            rgba[i + 3] = 255;
        }
        return new Texture2D(width, height, rgba);
    }

    /// <summary>A new GIF player on a quad, as a GIF augmentation makes one when its poster is first found.</summary>
    public static void ShowGif(World world, string path)
    {
        var poster = new SceneObject("GIF poster");
        poster.AddComponent<MeshRenderer>();
        AnimatedGifPlayer player = poster.AddComponent<AnimatedGifPlayer>();
        player.AutoPlay = true;
        player.FileName = path;
    }
}
