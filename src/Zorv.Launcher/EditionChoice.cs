using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Desktop.Rendering;
using Zorv.Engine.Media;

namespace Zorv.Launcher;

/// <summary>The launcher's choice of edition: the one --edition names, else the stock one.</summary>
public static class EditionChoice
{
    /// <summary>
    /// Reads the edition <paramref name="chosen"/> names: a folder, or the name of a folder under
    /// assets/editions; the stock edition when null. Null with the reason when it cannot be used.
    /// </summary>
    public static Edition? Load(string? chosen, out string error)
    {
        string folder = chosen == null ? Edition.StockFolder : Folder(chosen);
        var decoder = new SkiaImageDecoder();
        return Edition.Load(folder, bytes =>
        {
            using Texture2D? picture = decoder.DecodeImage(bytes);
            return picture != null;
        }, RaylibFonts.IsFont, out error);
    }

    private static string Folder(string chosen)
    {
        string shipped = Path.Combine(Path.GetDirectoryName(Edition.StockFolder)!, chosen);
        return !Directory.Exists(chosen) && !chosen.Contains('/') && Directory.Exists(shipped) ? shipped : chosen;
    }
}
