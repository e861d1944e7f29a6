using Microsoft.Data.Sqlite;
using Zorv.ContentServer;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Storage;

namespace Zorv.EndToEnd.Tests.Window;

/// <summary>
/// A content server data folder holding the sample catalogue, imported once for the whole test
/// run and copied into each test's own folder: every server then starts on a catalogue of its
/// own without importing it again.
/// </summary>
internal static class SeededServerData
{
    private static readonly Lazy<string> s_template = new(Import, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Fills <paramref name="serverFolder"/> with the seeded catalogue, unless it already exists.</summary>
    public static void CopyTo(string serverFolder)
    {
        if (Directory.Exists(serverFolder)) return;
        string template = s_template.Value;
        string partial = serverFolder + ".copying";
        Copy(template, partial);
        Directory.Move(partial, serverFolder);
    }

    /// <summary>Where the app keeps its embedded server's data inside its own data folder.</summary>
    public static string InAppData(string appDataFolder) => Path.Combine(appDataFolder, Zorv.Launcher.EmbeddedContentServer.DATA_FOLDER_NAME);

    private const string FOLDER_PREFIX = "zorv-e2e-seeded-";

    private static string Import()
    {
        RemoveLeftovers();
        string folder = Path.Combine(Path.GetTempPath(), $"{FOLDER_PREFIX}{Environment.ProcessId}-{Guid.NewGuid():N}");
        string catalogue = SampleCatalogue.Find() ?? throw new InvalidOperationException("No sample catalogue beside the tests");
        new CatalogueImporter(new SqliteContentDatabase(folder)).Import(catalogue);
        // Closing the pooled connections folds the write-ahead log into the database file, so the file alone is the catalogue.
        SqliteConnection.ClearAllPools();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        };
        return folder;
    }

    /// <summary>A test host that was stopped rather than left to exit keeps its folder; the next run removes it.</summary>
    private static void RemoveLeftovers()
    {
        foreach (string folder in Directory.GetDirectories(Path.GetTempPath(), FOLDER_PREFIX + "*"))
        {
            string rest = Path.GetFileName(folder)[FOLDER_PREFIX.Length..];
            int dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], out int owner) || IsRunning(owner)) continue;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string folder in Directory.GetDirectories(from))
            Copy(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
