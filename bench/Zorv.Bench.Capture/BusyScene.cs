/*
 * Builds a canvas of constantly moving tiles to give a recorder changing pictures, plus a
 * full-size white layer that is toggled as a visible time mark. Build creates the whole hierarchy
 * once and returns the scene with the layer hidden; Flash then only switches that layer on or off.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace Zorv.Bench.Capture;

/// <summary>A canvas that keeps changing (sliding tiles over a backdrop) and a white layer that flashes on demand.</summary>
internal sealed class BusyScene
{
    private Image m_flash;

    public static BusyScene Build(World world)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        Fill(canvas, "Backdrop", new Color(0.1f, 0.15f, 0.25f));
        for (int i = 0; i < 40; i++)
        {
            var tile = new SceneObject("Tile" + i, typeof(RectTransform));
            tile.Transform.SetParent(canvas.Transform, false);
            var rect = (RectTransform)tile.Transform;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
            rect.SizeDelta = new Vector2(160, 160);
            // Five columns, 200 apart, and eight rows, 220 apart, measured from the top left
            // anchor: tile 7 is column 2, row 1, so it sits at (500, -320).
            rect.AnchoredPosition = new Vector2(100 + i % 5 * 200, -100 - i / 5 * 220);
            Image image = tile.AddComponent<Image>();
            image.Color = new Color(0.2f + i % 5 * 0.15f, 0.4f, 0.9f - i / 5 * 0.1f);
            image.CornerRadius = 30;
            // The durations cycle through 1.5, 1.8 and 2.1, so neighbouring tiles drift out of
            // step.
            rect.DOAnchorPosX(rect.AnchoredPosition.X + 120, 1.5f + i % 3 * 0.3f).SetLoops(-1, LoopType.Yoyo);
        }
        var scene = new BusyScene { m_flash = Fill(canvas, "Flash", Color.White) };
        scene.m_flash.SceneObject.SetActive(false);
        return scene;
    }

    public void Flash(bool on)
    {
        // Acts only on a change of state, so a caller may pass the wanted state on every frame.
        if (m_flash.SceneObject.ActiveSelf != on)
            m_flash.SceneObject.SetActive(on);
    }

    private static Image Fill(SceneObject canvas, string name, Color color)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(canvas.Transform, false);
        var rect = (RectTransform)obj.Transform;
        // Anchors at opposite corners tie the rectangle to the parent's full extent.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        Image image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }
}
