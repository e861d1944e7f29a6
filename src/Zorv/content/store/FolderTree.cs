/// <summary>
/// Deleting folder trees, read-only files included. A link's attributes are its target's, and a
/// linked folder points outside the tree: only the link itself goes, never what it points to.
/// </summary>
public static class FolderTree
{
    /// <summary>Deletes the folder and all it holds; a missing folder is an error of the file system.</summary>
    public static void Delete(string target_dir)
    {
        DeleteAllBut(target_dir);
        Directory.Delete(target_dir, false);
    }

    /// <summary>Deletes every file and folder of the folder but the kept ones.</summary>
    public static void DeleteAllBut(string folder, params string[] kept)
    {
        foreach (string file in Directory.GetFiles(folder))
        {
            if (new FileInfo(file).LinkTarget == null) File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (string dir in Directory.GetDirectories(folder))
        {
            if (kept.Contains(dir)) continue;
            if (new DirectoryInfo(dir).LinkTarget != null) Directory.Delete(dir);
            else Delete(dir);
        }
    }
}
