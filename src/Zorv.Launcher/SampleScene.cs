/*
 * Builds the screen that the launcher shows for "--scene sample", without configuration or content
 * server. Build sets up the camera and the spinning quad, then BuildCanvas lays the interface over
 * them, and the ready line is logged last. Build returns before the launcher starts the host's run
 * loop, so clicks and typing reach the listeners registered here only later, and each listener
 * logs what happened. The two texture methods compute their pictures in memory, so the scene loads
 * no image file.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace Zorv.Launcher;

/// <summary>
/// A small screen that exercises the window end to end until the app's own start-up takes over:
/// a card with accented text, a picture and a button over a spinning textured quad.
/// The colours are fixed so the end-to-end tests can find them in a screenshot.
/// </summary>
internal static class SampleScene
{
    /// <summary>
    /// Written after the button's colour and label have changed, so whoever waits for this line
    /// finds the new look already set.
    /// </summary>
    public const string CLICK_LOG_LINE = "Sample -> button clicked";
    public const string READY_LOG_LINE = "Sample -> ready";
    /// <summary>
    /// The field's new value follows directly after the trailing space, one line per reported
    /// change.
    /// </summary>
    public const string TYPED_LOG_PREFIX = "Sample -> name field: ";

    public static readonly Color Background = Theme.Background;
    public static readonly Color Accent = Theme.Accent;
    /// <summary>
    /// Fills the button from the first click on. Nothing in this scene sets Accent again, so a
    /// later screenshot still shows that a click arrived.
    /// </summary>
    public static readonly Color AccentPressed = Theme.Rgb(0x16, 0xA3, 0x4A);
    public static readonly Color QuadCentre = Theme.Rgb(0xFF, 0x8A, 0x00);
    public static readonly Color PictureTopLeft = Theme.Rgb(0xE1, 0x1D, 0x48);

    public static void Build(World world)
    {
        var cameraObject = new SceneObject("Main Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = 50f;
        world.MainCamera = camera;

        var quad = new SceneObject("Sample Quad");
        // At depth 3, a vertical view angle of 50 degrees reaches 3 × tan 25° ≈ 1.4 units below
        // the axis. A centre at -0.86 therefore lies about 61% of the way down to the bottom edge,
        // clear of the middle of the window.
        quad.Transform.LocalPosition = new Vector3(0f, -0.86f, 3f);
        quad.Transform.LocalScale = new Vector3(0.68f, 0.68f, 1f);
        MeshRenderer renderer = quad.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateQuad();
        // A white tint leaves the texture's colours as they are; any other would shift the orange
        // away from QuadCentre.
        renderer.Material = new Material(QuadTexture()) { Color = Color.White };
        quad.AddComponent<SampleSpinner>();

        BuildCanvas();
        // Logged once the objects exist, which is before the first frame of the run loop, so it
        // does not mean that anything has been drawn.
        Log.Info(READY_LOG_LINE);
    }

    /// <summary>
    /// Rectangles are given as two anchors, in fractions of the parent, then the offsets of the
    /// lower-left and upper-right corners from them. Y grows upwards, so whatever hangs from a top
    /// edge has negative offsets.
    /// </summary>
    private static void BuildCanvas()
    {
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();

        // App bar
        RectTransform bar = Panel(canvasObject.Transform, "App Bar", Color.White, 0f);
        // Both anchors lie on the top edge, so the bar keeps its height of 180 (from -180 to 0)
        // while its width follows the canvas.
        UiKit.Stretch(bar, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -180), new Vector2(0, 0));
        Text title = UiKit.Label("Title", bar, "Zorv", 60f, Theme.Ink, bold: true, TextAnchor.MiddleLeft);
        UiKit.Stretch(title.RectTransform, Vector2.Zero, Vector2.One, new Vector2(64, 0), new Vector2(-64, 0));
        RectTransform divider = Panel(bar, "Divider", Theme.Rgb(0xDD, 0xE2, 0xEA), 0f);
        UiKit.Stretch(divider, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 3));

        // Card, on a soft shadow
        RectTransform shadow = Panel(canvasObject.Transform, "Card Shadow", new Color(0.07f, 0.1f, 0.2f, 0.08f), 48f);
        // Reaches 8 units past the card on the left and right and 16 below it, with the same top
        // edge, so the shadow shows at the sides and bottom. It is created before the card so that
        // the card covers the rest.
        UiKit.Stretch(shadow, new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -1276), new Vector2(-40, -228));
        RectTransform card = Panel(canvasObject.Transform, "Card", Color.White, 40f);
        UiKit.Stretch(card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(48, -1260), new Vector2(-48, -228));

        Text heading = UiKit.Label("Heading", card, "Olá, São Paulo!", 64f, Theme.Ink, bold: true, TextAnchor.UpperLeft);
        UiKit.Stretch(heading.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(56, -140), new Vector2(-56, -48));

        Text body = UiKit.Label("Body", card,
            "Aponte a câmera para um marcador e veja a mágica acontecer: vídeos, imagens e botões. <b>Ação</b>, <color=#2563EB>atenção</color> e coração — ÀÉÍÓÚ ÂÊÔ ÃÕ Ç.",
            40f, Theme.Muted, bold: false, TextAnchor.UpperLeft);
        // The text carries bold and colour tags, which have to be read as markup rather than shown
        // as characters.
        body.SupportRichText = true;
        UiKit.Stretch(body.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(56, -400), new Vector2(-56, -164));

        var pictureObject = new SceneObject("Picture", typeof(RectTransform));
        pictureObject.Transform.SetParent(card, false);
        RawImage picture = pictureObject.AddComponent<RawImage>();
        picture.Texture = PictureTexture();
        picture.RaycastTarget = false;
        // Both anchors are the card's top-left corner, which fixes the size at 280 by 280 (56 to
        // 336, -700 to -420) and keeps the square texture undistorted. The caption starts 40 units
        // to its right, at 376.
        UiKit.Stretch(picture.RectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(56, -700), new Vector2(336, -420));

        Text caption = UiKit.Label("Caption", card, "Marcadores próximos: três coleções disponíveis.", 36f, Theme.Muted, bold: false, TextAnchor.MiddleLeft);
        UiKit.Stretch(caption.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(376, -700), new Vector2(-56, -420));

        RectTransform field = Panel(card, "Name Field", Theme.Rgb(0xF1, 0xF4, 0xF9), 28f);
        UiKit.Stretch(field, new Vector2(0, 1), new Vector2(1, 1), new Vector2(56, -836), new Vector2(-56, -726));
        Text fieldText = UiKit.Label("Text", field, "", 40f, Theme.Ink, bold: false, TextAnchor.MiddleLeft);
        UiKit.Stretch(fieldText.RectTransform, Vector2.Zero, Vector2.One, new Vector2(36, 0), new Vector2(-36, 0));
        Text placeholder = UiKit.Label("Placeholder", field, "Seu nome", 40f, Theme.Rgb(0x9A, 0xA3, 0xB2), bold: false, TextAnchor.MiddleLeft);
        // Same rectangle as the typed text, so the text begins exactly where the placeholder
        // stood.
        UiKit.Stretch(placeholder.RectTransform, Vector2.Zero, Vector2.One, new Vector2(36, 0), new Vector2(-36, 0));
        InputField input = field.SceneObject.AddComponent<InputField>();
        input.TextComponent = fieldText;
        input.Placeholder = placeholder;
        input.CaretColor = Accent;
        input.OnValueChanged.AddListener(value => Log.Info(TYPED_LOG_PREFIX + value));

        RectTransform buttonRect = Panel(card, "Button", Accent, 48f);
        // Anchored to the card's bottom edge, unlike the field above it. The card is 1032 high, so
        // the button's top lies 872 below the card's top, 36 under the field's lower edge at 836.
        UiKit.Stretch(buttonRect, new Vector2(0, 0), new Vector2(1, 0), new Vector2(56, 40), new Vector2(-56, 160));
        Text buttonLabel = UiKit.Label("Label", buttonRect, "Toque aqui", 44f, Color.White, bold: true, TextAnchor.MiddleCenter);
        // The label covers the whole button, so it is left out of hit testing and the panel's
        // image receives the touch.
        buttonLabel.RaycastTarget = false;
        UiKit.Stretch(buttonLabel.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Button button = buttonRect.SceneObject.AddComponent<Button>();
        Image buttonImage = buttonRect.SceneObject.GetComponent<Image>() ?? throw new InvalidOperationException("a panel is an image");
        // Captured by the listener below, so the count lasts as long as the button and starts at
        // zero with each build.
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            buttonImage.Color = AccentPressed;
            // Portuguese needs the singular for one: "Tocado 1 vez", then "Tocado 2 vezes".
            buttonLabel.Value = clicks == 1 ? "Tocado 1 vez" : $"Tocado {clicks} vezes";
            Log.Info(CLICK_LOG_LINE);
        });

        // Footer hint under the quad
        Text hint = UiKit.Label("Hint", canvasObject.Transform, "Arraste com Ctrl para girar · Esc volta", 34f, Theme.Muted, bold: false, TextAnchor.MiddleCenter);
        hint.RaycastTarget = false;
        UiKit.Stretch(hint.RectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(48, 24), new Vector2(-48, 96));
    }

    // The sample's panels take touches, unlike the interface kit's decorative ones.
    private static RectTransform Panel(Transform parent, string name, Color color, float cornerRadius)
    {
        Image image = UiKit.Panel(name, parent, color, cornerRadius);
        image.RaycastTarget = true;
        return image.RectTransform ?? throw new InvalidOperationException("an interface image has a rect transform");
    }

    /// <summary>Four coloured quadrants, so a screenshot shows the picture's orientation.</summary>
    private static Texture2D PictureTexture()
    {
        const int size = 128;
        var texture = new Texture2D(size, size) { Name = "Sample Picture" };
        Color[] quadrants = { PictureTopLeft, Theme.Rgb(0xF5, 0x9E, 0x0B), Theme.Rgb(0x10, 0xB9, 0x81), Theme.Rgb(0x63, 0x66, 0xF1) };
        for (int y = 0; y < size; y++)
        {
            // The row half adds 0 or 2 and the column half 0 or 1. For example, x = 100, y = 10
            // gives 0 + 1, the second colour, and x = 10, y = 100 gives 2 + 0, the third.
            for (int x = 0; x < size; x++)
                texture.SetPixel(x, y, quadrants[(y < size / 2 ? 0 : 2) + (x < size / 2 ? 0 : 1)]);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A violet tile with an orange centre and a white ring.</summary>
    private static Texture2D QuadTexture()
    {
        const int size = 256;
        var texture = new Texture2D(size, size) { Name = "Sample Quad" };
        Color violet = Theme.Rgb(0x7C, 0x3A, 0xED), deep = Theme.Rgb(0x4C, 0x1D, 0x95);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The half pixel measures from pixel centres: columns 127 and 128 give -0.5 and
                // 0.5, so the disc is symmetrical in a texture with an even width.
                float dx = x - size / 2 + 0.5f, dy = y - size / 2 + 0.5f;
                // Scaled so that 1 is the distance from the centre to the middle of a side; the
                // corners come to about 1.41.
                float r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2);
                // The tests run from the inside out: orange up to about 49 pixels from the centre,
                // white up to 64, then the diagonal blend. The blend runs from 0 at pixel (0, 0)
                // to 510 / 512 at the opposite corner, and the 2f keeps that division from being
                // cut to a whole number.
                Color c = r < 0.38f ? QuadCentre : r < 0.5f ? Color.White : Color.Lerp(violet, deep, (x + y) / (2f * size));
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }
}
