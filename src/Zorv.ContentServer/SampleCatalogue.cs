namespace Zorv.ContentServer;

/// <summary>Finds the repository's sample catalogue (assets/sample-catalogue) from where the program runs.</summary>
public static class SampleCatalogue
{
    public const string RELATIVE_PATH = "assets/sample-catalogue";
    private const int MAX_LEVELS_UP = 10;

    /// <summary>The folder, or null when neither the program's folder nor the working folder lies in a checkout.</summary>
    public static string? Find()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            DirectoryInfo? directory = new(start);
            for (int level = 0; directory != null && level < MAX_LEVELS_UP; level++, directory = directory.Parent)
            {
                string candidate = Path.Combine(directory.FullName, RELATIVE_PATH);
                if (File.Exists(Path.Combine(candidate, Catalogue.CatalogueManifest.FILE_NAME)))
                    return candidate;
            }
        }
        return null;
    }
}
