using System.Numerics;
using System.Runtime.CompilerServices;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>Building blocks of the interface templates: elements, panels, labels, icons and buttons.</summary>
public static class UiKit
{
    public const string ICONS_FOLDER = "icons";
    public const string LOGO = "logo";

    /// <summary>
    /// The table holds its worlds weakly, so cached sprites do not keep a discarded world alive. A
    /// null entry records an icon that could not be loaded.
    /// </summary>
    private static readonly ConditionalWeakTable<World, Dictionary<string, Sprite>> s_icons = new();

    /// <summary>
    /// A null parent leaves the element without one, as a template root needs.
    /// </summary>
    public static RectTransform Element(string name, Transform parent)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        if (parent != null) go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    /// <summary>An element filling its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        RectTransform rect = Element(name, parent);
        Stretch(rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rect;
    }

    /// <summary>
    /// Leaves the pivot alone. Anchors of zero and one with zero offsets, as Fill passes, make the
    /// edges coincide with the parent's.
    /// </summary>
    public static void Stretch(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }

    /// <summary>Places an element of a fixed size at an anchor, its pivot on the anchor.</summary>
    public static void Place(RectTransform rect, Vector2 anchor, Vector2 size, Vector2 position)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        // With the pivot in the middle, the position is the distance from the anchor to the
        // element's centre, whatever its size.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    public static Image Panel(string name, Transform parent, Color color, float cornerRadius = 0f)
    {
        RectTransform rect = Element(name, parent);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        // Decoration must not catch the pointer, or it would cover buttons lying beneath it.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Sets no size, so the caller has to place or stretch the returned text's rectangle.
    /// </summary>
    public static Text Label(string name, Transform parent, string value, float size, Color color, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        RectTransform rect = Element(name, parent);
        Text text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A shipped icon tinted with <paramref name="color"/>; without an image decoder (headless) a plain shape stands in.</summary>
    public static Image Icon(string name, Transform parent, string icon, Color color, Vector2 size)
    {
        RectTransform rect = Element(name, parent);
        Place(rect, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = LoadIcon(rect.World, icon);
        // Without a sprite the tint gets zero alpha, so no solid block shows; the element still
        // keeps its size in the layout.
        image.Color = image.Sprite != null ? color : color.WithAlpha(0f);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A round icon button: a hit area (transparent unless <paramref name="face"/> is given) with the icon in the middle.</summary>
    public static CustomButton IconButton(string name, Transform parent, string icon, Color iconColor, float diameter, Color? face = null)
    {
        RectTransform rect = Element(name, parent);
        rect.SizeDelta = new Vector2(diameter, diameter);
        // Unlike in Panel and Icon, the raycast flag is not switched off, because this image is
        // what receives the pointer. A diameter of 80 gives a corner radius of 40 and an icon of
        // 40 by 40.
        Image hit = rect.SceneObject.AddComponent<Image>();
        hit.Color = face ?? Color.White.WithAlpha(0f);
        hit.CornerRadius = diameter / 2f;
        Icon("Icon", rect, icon, iconColor, new Vector2(diameter * 0.5f, diameter * 0.5f));
        // Added after the image is coloured: the button's Awake looks up the graphic on its own
        // object and takes that colour as its active one.
        return rect.SceneObject.AddComponent<CustomButton>();
    }

    /// <summary>A rounded text button.</summary>
    public static CustomButton TextButton(string name, Transform parent, string label, Color face, Color textColor)
    {
        RectTransform rect = Element(name, parent);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Color = face;
        image.CornerRadius = Theme.BUTTON_RADIUS;
        Text text = Label("Label", rect, label, Theme.BUTTON_TEXT_SIZE, textColor, bold: true);
        // The label follows the button's size, which the caller sets later.
        Stretch(text.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rect.SceneObject.AddComponent<CustomButton>();
    }

    /// <summary>A canvas group on the element, as every layer container carries one.</summary>
    public static CanvasGroup Group(RectTransform rect) => rect.SceneObject.AddComponent<CanvasGroup>();

    /// <summary>A shipped icon by name; "logo" is the edition's logo.</summary>
    public static Sprite LoadIcon(World world, string icon) =>
        LoadPicture(world, icon == LOGO ? Edition.Current.LogoPath : Path.Combine(AppPaths.StreamingAssetsPath, ICONS_FOLDER, icon + ".png"));

    /// <summary>A picture file as a sprite, read once per world; null without an image decoder or when unreadable.</summary>
    public static Sprite LoadPicture(World world, string path)
    {
        Dictionary<string, Sprite> icons = s_icons.GetOrCreateValue(world);
        if (icons.TryGetValue(path, out Sprite cached)) return cached;
        Sprite sprite = null;
        if (world.Services.TryGet(out IImageDecoder decoder))
        {
            try
            {
                Texture2D texture = decoder.DecodeImage(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
                if (texture != null) sprite = Sprite.Create(texture);
            }
            catch (IOException e)
            {
                Log.Error($"Interface -> could not read the icon {path}: {e.Message}");
            }
        }
        icons[path] = sprite;
        return sprite;
    }
}
