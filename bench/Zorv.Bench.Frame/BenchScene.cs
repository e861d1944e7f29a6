/*
 * Puts a fixed load on a scene for timing frames. Build lays out tiles and captions under one
 * canvas, starts endless tweens on the first tiles and hands endless routines to one RoutineHost.
 * Nothing here ends by itself, so the load lasts as long as frames are run. The static fields are
 * set as a side effect, and Resumes is not reset by Build.
 */
using System.Collections;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace Zorv.Bench.Frame;

/// <summary>
/// A busy screen: a grid of 250 picture tiles and 250 captions (500 elements), 50 of the tiles
/// sliding back and forth, and 100 routines that wake every frame or every few frames.
/// </summary>
public static class BenchScene
{
    public const int ELEMENTS = 500;
    public const int TWEENING = 50;
    public const int ROUTINES = 100;

    /// <summary>Routine resumptions so far, so the report can show the routines really ran.</summary>
    public static long Resumes;

    /// <summary>The first sliding tile, so the report can show the tweens really ran.</summary>
    public static RectTransform SlidingTile;

    public static void Build(World world)
    {
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var texture = new Texture2D(64, 64) { Name = "Tile" };
        // Dividing by 63 makes red and green run from 0 at the first pixel to exactly 1 at the
        // last.
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
                texture.SetPixel(x, y, new Color(x / 63f, y / 63f, 0.6f, 1f));
        }
        texture.Apply();
        Sprite sprite = Sprite.Create(texture);

        const int columns = 10;
        // Each pass of the loop adds a tile and a caption, so half of ELEMENTS gives the full
        // number. The canvas and the routines' object come on top.
        int tiles = ELEMENTS / 2;
        for (int i = 0; i < tiles; i++)
        {
            int col = i % columns, row = i / columns;
            var tile = new SceneObject($"Tile {i}", typeof(RectTransform));
            tile.Transform.SetParent(canvasObject.Transform, false);
            var rect = (RectTransform)tile.Transform;
            // Anchors and pivot sit at the top left, so x counts to the right and y is negative
            // going down. Tile 23 is in column 3 of row 2, at (330, -164).
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(96, 64);
            rect.AnchoredPosition = new Vector2(12 + col * 106, -12 - row * 76);
            Image image = tile.AddComponent<Image>();
            image.Sprite = sprite;
            image.CornerRadius = i % 3 == 0 ? 12 : 0;
            if (i == 0)
                SlidingTile = rect;
            // The first 50 tiles fill the top five rows. Each slides 40 units to the right in 1.5
            // seconds and back, and -1 repeats that without end.
            if (i < TWEENING)
                rect.DOAnchorPos(rect.AnchoredPosition + new Vector2(40, 0), 1.5f).SetLoops(-1, LoopType.Yoyo);

            var caption = new SceneObject($"Caption {i}", typeof(RectTransform));
            caption.Transform.SetParent(canvasObject.Transform, false);
            var captionRect = (RectTransform)caption.Transform;
            captionRect.AnchorMin = captionRect.AnchorMax = new Vector2(0, 1);
            captionRect.Pivot = new Vector2(0, 1);
            captionRect.SizeDelta = new Vector2(96, 30);
            captionRect.AnchoredPosition = new Vector2(12 + col * 106, -50 - row * 76);
            Text text = caption.AddComponent<Text>();
            text.Value = $"Ação {i}";
            text.FontSize = 22;
            text.Color = Color.Black;
        }

        var runner = new SceneObject("Routines").AddComponent<RoutineHost>();
        for (int i = 0; i < ROUTINES; i++)
            runner.StartCoroutine(i % 2 == 0 ? EveryFrame() : EveryFewFrames(i % 5 + 2));
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            Resumes++;
            yield return null;
        }
    }

    private static IEnumerator EveryFewFrames(int frames)
    {
        while (true)
        {
            for (int i = 0; i < frames; i++)
            {
                Resumes++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Empty on purpose of use: the routines only need some component to be started on.
    /// </summary>
    private sealed class RoutineHost : Component
    {
    }
}
