using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

/// <summary>
/// Content templates of the built-in markers, named by the built-in marker list. The launcher
/// registers them in the world's resources.
/// </summary>
public static class BuiltInContentTemplates
{
    public const string WELCOME_CARD = "BuiltInWelcomeCard";
    /// <summary>The card's picture, in the built-in markers' folder.</summary>
    public const string WELCOME_CARD_PICTURE = "builtin/cartao-embutido.png";
    public const int CONTENT_SORTING_ORDER = 10;
    /// <summary>Card width as a share of the poster's width.</summary>
    public const float CARD_WIDTH = 0.8f;

    public static Color CardFallbackColor => Theme.Accent;

    public static IEnumerable<Template> All(string folder)
    {
        yield return WelcomeCard(Path.Combine(folder, WELCOME_CARD_PICTURE));
    }

    /// <summary>
    /// A picture card lying on the poster that turns slowly by itself; one finger twists it and two
    /// fingers scale it. Without its picture it shows as a plain card.
    /// </summary>
    public static Template WelcomeCard(string picturePath) => new(WELCOME_CARD, () =>
    {
        var root = new SceneObject(WELCOME_CARD);
        root.AddComponent<MarkerDataLocal>();

        // Lies on the print, a little above it, its face towards the camera and its top to the print's top.
        var card = new SceneObject("Card", root.Transform);
        card.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        card.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        card.Transform.LocalScale = new Vector3(CARD_WIDTH);
        ArManipulation manipulation = card.AddComponent<ArManipulation>();
        manipulation.scaleSpeed = 0.04f;
        AutoRotate spin = card.AddComponent<AutoRotate>();
        spin.rotationDirection = new Vector3(0f, 0f, 1f);
        spin.rotationSpeed = 12f;

        Texture2D picture = LoadPicture(picturePath);
        var surface = new SceneObject("Picture", card.Transform);
        float aspect = picture == null ? 0.625f : (float)picture.Height / picture.Width;
        surface.Transform.LocalScale = new Vector3(1f, aspect, 1f);
        MeshRenderer renderer = surface.AddComponent<MeshRenderer>();
        // Seen from its front, as the card lies, the unit quad shows its picture upright.
        renderer.Mesh = Mesh.CreateQuad();
        renderer.Material = picture == null ? new Material { Color = CardFallbackColor } : new Material(picture);
        renderer.SortingOrder = CONTENT_SORTING_ORDER;
        return root;
    });

    private static Texture2D LoadPicture(string path)
    {
        if (!World.Current.Services.TryGet(out IImageDecoder decoder))
            return null;
        try
        {
            return decoder.DecodeImage(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AR Manager Local -> cannot read the card picture {path}: {e.Message}");
            return null;
        }
    }
}
