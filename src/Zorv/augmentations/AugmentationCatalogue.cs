using ZORV;

/// <summary>
/// Which presenter shows an augmentation, chosen by its type text compared in upper case, and
/// the name its content file has in the marker's local folder. Download, removal and the
/// presenters all name files through here, so a file written for offline use is the file a
/// presenter looks for.
/// </summary>
public static class AugmentationCatalogue
{
    public const string VIDEO_FILE_EXTENSION = ".mp4";

    public static AugmentationKind KindOf(string type)
    {
        switch (type?.ToUpperInvariant())
        {
            case "3D":
                return AugmentationKind.MODEL_3D;
            case "VIDEO":
            case "VÍDEO":
                return AugmentationKind.VIDEO;
            case "IMAGE":
            case "IMAGEM":
                return AugmentationKind.IMAGE;
            case "GIF":
            case "GIFANIMADO":
            case "ANIMATEDGIF":
                return AugmentationKind.GIF;
            default:
                return AugmentationKind.UNKNOWN;
        }
    }

    /// <summary>
    /// The augmentation's ID in decimal, with ".mp4" for videos. The server's file name and the
    /// URL never take part, so nothing in a record can name a file outside the marker's folder.
    /// </summary>
    public static string LocalFileName(AugmentationData augmentation)
    {
        string name = augmentation.ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return KindOf(augmentation.Type) == AugmentationKind.VIDEO ? name + VIDEO_FILE_EXTENSION : name;
    }

    /// <summary>Whether the presenter of this kind hands its object to the placement callback.</summary>
    public static bool CallsBack(AugmentationKind kind) =>
        kind == AugmentationKind.IMAGE || kind == AugmentationKind.GIF || kind == AugmentationKind.VIDEO;
}
