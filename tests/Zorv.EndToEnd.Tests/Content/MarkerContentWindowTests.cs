using System.Numerics;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Media;
using ZORV;
using ZORV.UI;

namespace Zorv.EndToEnd.Tests.Content;

/// <summary>
/// The road of a recognised marker in the real window: the desk looks at a sample poster, the
/// embedded server recognises it and serves its record and media, and its content is drawn over
/// the print; moving away hides it. Screenshots of every state go to content-screenshots/.
/// </summary>
[Collection(RaylibCollection.NAME)]
public sealed class MarkerContentWindowTests : IAsyncLifetime
{
    private AppOnDesk m_app;

    public async Task InitializeAsync() => m_app = await AppOnDesk.StartAsync();

    public async Task DisposeAsync() => await m_app.DisposeAsync();

    private T Presenter<T>(int augmentationId) where T : AugmentationImage => m_app.InWorld(() =>
        m_app.World.FindObjectsOfType<T>().FirstOrDefault(p => p.AugmentationData?.ID == augmentationId && p.SceneObject.ActiveInHierarchy));

    /// <summary>Points the desk at a poster and waits until the presenter shows its picture.</summary>
    private T Show<T>(string poster, int augmentationId) where T : AugmentationImage
    {
        m_app.LookAway();
        m_app.LookAt(poster);
        m_app.RunUntil(() =>
        {
            T p = Presenter<T>(augmentationId);
            return p != null && p.ImageRenderer.Material.MainTexture != null && p.ImageRenderer.Material.Color.A > 0.99f;
        }, "the content of " + poster);
        // A 3D print recognised at the edge of the picture tells about its model in a popup.
        m_app.DismissPopups();
        m_app.WaitUntil("content-drawn", poster);
        m_app.WaitUntil("settled");
        return Presenter<T>(augmentationId);
    }

    /// <summary>
    /// Window pixels of the picture at points of its surface (x, y in −0.5..0.5) match the
    /// picture's own texels there, wherever the texel is opaque.
    /// </summary>
    private int MatchingPoints(Texture2D shot, AugmentationImage presenter, out int opaque)
    {
        var texture = (Texture2D)presenter.ImageRenderer.Material.MainTexture;
        opaque = 0;
        int matching = 0;
        foreach (float x in new[] { -0.3f, -0.15f, 0f, 0.15f, 0.3f })
        {
            foreach (float y in new[] { -0.3f, -0.15f, 0f, 0.15f, 0.3f })
            {
                // The surface's picture reads upright: its top row at the quad's −y.
                Color texel = texture.GetPixel((int)((x + 0.5f) * (texture.Width - 1)), (int)((y + 0.5f) * (texture.Height - 1)));
                if (texel.A < 0.95f) continue;
                opaque++;
                Vector2 at = m_app.OnScreen(m_app.InWorld(() => presenter.ImageRenderer.Transform.TransformPoint(new Vector3(x, y, 0))));
                Color pixel = shot.GetPixel((int)at.X, (int)at.Y);
                if (MathF.Abs(pixel.R - texel.R) < 0.2f && MathF.Abs(pixel.G - texel.G) < 0.2f && MathF.Abs(pixel.B - texel.B) < 0.2f) matching++;
            }
        }
        return matching;
    }

    private void AssertDrawnOverPrint(string poster, AugmentationImage presenter, string shotName)
    {
        Texture2D shot = m_app.Shot(shotName);
        int matching = MatchingPoints(shot, presenter, out int opaque);
        Assert.True(opaque >= 5 && matching >= opaque * 0.8, $"{poster}: {matching} of {opaque} points show the picture ({shotName})");
        Vector2 centre = m_app.OnScreen(m_app.InWorld(() => presenter.ImageRenderer.Transform.Position));
        Assert.True(Vector2.Distance(centre, m_app.PrintCentre(poster)) < 25f, $"{poster}: the picture's centre {centre} lies on the print's {m_app.PrintCentre(poster)}");
    }

    [DisplayFact]
    public void Images_GIFs_and_sounds_appear_over_their_prints_and_go_when_the_print_leaves()
    {
        AugmentationGIF gif = Show<AugmentationGIF>("zorv-animacao", 107);
        // Held on one frame while its pixels are compared with that frame's texels.
        m_app.InWorld(() => gif.m_animatedGifPlayer.Pause());
        AssertDrawnOverPrint("zorv-animacao", gif, "3-gif.png");
        m_app.InWorld(() => gif.m_animatedGifPlayer.Play());
        int firstFrame = m_app.InWorld(() => gif.m_animatedGifPlayer.FrameIndex);
        Texture2D before = m_app.Shot("3-gif.png");
        // Its pictures follow one another in time, not in window frames.
        m_app.RunUntil(() => gif.m_animatedGifPlayer.FrameIndex != firstFrame, "the GIF's next picture");
        Texture2D after = m_app.Shot("4-gif-later.png");
        Assert.NotEqual(firstFrame, m_app.InWorld(() => gif.m_animatedGifPlayer.FrameIndex));
        Vector2 middle = m_app.OnScreen(m_app.InWorld(() => gif.ImageRenderer.Transform.Position));
        Assert.True(Differing(before, after, middle, 60) > 200, "the GIF's pixels change over time");

        AugmentationImage png = Show<AugmentationImage>("zorv-galeria-png", 105);
        AssertDrawnOverPrint("zorv-galeria-png", png, "1-png.png");
        Assert.True(m_app.InWorld(() => m_app.Screen.m_recordButton.SceneObject.ActiveInHierarchy), "a marker that allows screenshots shows the capture button");

        AugmentationImage jpeg = Show<AugmentationImage>("zorv-galeria-jpeg", 106);
        AssertDrawnOverPrint("zorv-galeria-jpeg", jpeg, "2-jpeg.png");
        m_app.RunUntil(() => ArManager.Instance.AudioSource.IsPlaying && ArManager.Instance.AudioSource.Clip != null, "the JPEG's looping sound");
        Assert.True(m_app.InWorld(() => ArManager.Instance.AudioSource.Loop));
        Assert.False(m_app.InWorld(() => png.SceneObject.ActiveInHierarchy), "the PNG is hidden once its print has left");

        m_app.LookAway();
        Texture2D away = m_app.Shot("2b-jpeg-gone.png");
        Assert.False(m_app.InWorld(() => jpeg.SceneObject.ActiveInHierarchy), "the JPEG is hidden once its print has left");
        Assert.False(m_app.InWorld(() => ArManager.Instance.AudioSource.IsPlaying), "the JPEG's sound stops when its print is lost");
        Assert.True(Drawn(away) < 100, "nothing of the content stays on screen");

        AugmentationImage surprise = Show<AugmentationImage>("zorv-desconhecido", 113);
        AssertDrawnOverPrint("zorv-desconhecido", surprise, "5-unknown-type.png");

        AugmentationImage noCapture = Show<AugmentationImage>("zorv-sem-captura", 110);
        AssertDrawnOverPrint("zorv-sem-captura", noCapture, "6-no-screenshot.png");
        Assert.False(m_app.InWorld(() => m_app.Screen.m_recordButton.SceneObject.ActiveInHierarchy), "a marker without screenshots hides the capture button");
    }

    /// <summary>How many sampled pixels of the camera area are pure content colours rather than floor.</summary>
    private int Drawn(Texture2D shot)
    {
        // The floor beside the desk is even; content would be sharp and saturated.
        int count = 0;
        for (int y = 150; y < 800; y += 10)
        {
            for (int x = 20; x < 520; x += 10)
            {
                Color p = shot.GetPixel(x, y);
                float max = MathF.Max(p.R, MathF.Max(p.G, p.B)), min = MathF.Min(p.R, MathF.Min(p.G, p.B));
                if (max - min > 0.5f) count++;
            }
        }
        return count;
    }

    private static int Differing(Texture2D a, Texture2D b, Vector2 around, int radius)
    {
        int count = 0;
        for (int y = (int)around.Y - radius; y < around.Y + radius; y += 2)
        {
            for (int x = (int)around.X - radius; x < around.X + radius; x += 2)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.3f) count++;
            }
        }
        return count;
    }
}
