using Newtonsoft.Json.Linq;
using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>
/// The list of built-in markers, read from LocalAugmentationData.json in the built-in markers'
/// folder of the streaming assets. Each entry names its target image (relative to that folder),
/// its printed size, whether its content comes from the content API, and its own content template
/// by name. An entry that cannot be used (no name, an image missing or outside the folder, no
/// size, an unknown template) is logged and left out; the others stay.
/// </summary>
public class LocalAugmentationData
{
    public const string FOLDER_NAME = "streaming";
    public const string FILE_NAME = "LocalAugmentationData.json";
    private const string LOG_PREFIX = "AR Manager Local -> ";

    public LocalAugmentation[] LocalAugmentationList = Array.Empty<LocalAugmentation>();

    /// <summary>The folder the entries' image paths are relative to.</summary>
    public string Folder;

    /// <summary>The packaged list: assets/streaming/LocalAugmentationData.json.</summary>
    public static string DefaultPath => Path.Combine(AppPaths.StreamingAssetsPath, FOLDER_NAME, FILE_NAME);

    /// <summary>
    /// Reads the list at <paramref name="path"/>, taking content templates from
    /// <paramref name="templates"/>. A missing or unreadable file gives an empty list.
    /// </summary>
    public static LocalAugmentationData Load(string path, ResourceLibrary templates) => Read(path, templates, quiet: false);

    /// <summary>
    /// The prints of the usable entries, for laying the posters out on the virtual desk; nothing is
    /// logged (the offline manager logs what it leaves out) and templates are not checked.
    /// </summary>
    public static IEnumerable<(string Name, string ImagePath, float PhysicalWidth)> Prints(string path)
    {
        LocalAugmentationData data = Read(path, null, quiet: true);
        return data.LocalAugmentationList.Select(e => (e.TargetName, data.ImagePath(e), e.TargetSize)).ToList();
    }

    /// <summary>The entry's image as an absolute path.</summary>
    public string ImagePath(LocalAugmentation entry) => Path.GetFullPath(Path.Combine(Folder ?? "", entry.TargetImagePath ?? ""));

    private static LocalAugmentationData Read(string path, ResourceLibrary templates, bool quiet)
    {
        var data = new LocalAugmentationData { Folder = Path.GetDirectoryName(Path.GetFullPath(path)) };
        JArray list;
        try
        {
            if (!File.Exists(path))
            {
                if (!quiet) Log.Warning(LOG_PREFIX + $"no built-in marker list at {path}; there are no built-in markers");
                return data;
            }
            JToken root = JToken.Parse(File.ReadAllText(path));
            list = root.Type == JTokenType.Object ? root["LocalAugmentationList"] as JArray : null;
            if (list == null)
                throw new FormatException("it has no \"LocalAugmentationList\" array");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException or FormatException)
        {
            if (!quiet) Log.Error(LOG_PREFIX + $"cannot read the built-in marker list {path}: {e.Message}; there are no built-in markers");
            return data;
        }

        var entries = new List<LocalAugmentation>();
        for (int i = 0; i < list.Count; i++)
        {
            LocalAugmentation entry = ReadEntry(data, list[i], templates, out string problem);
            if (entry != null)
                entries.Add(entry);
            else if (!quiet)
                Log.Error(LOG_PREFIX + $"built-in marker {i} of {path} left out: {problem}");
        }
        data.LocalAugmentationList = entries.ToArray();
        return data;
    }

    private static LocalAugmentation ReadEntry(LocalAugmentationData data, JToken token, ResourceLibrary templates, out string problem)
    {
        problem = null;
        if (token is not JObject item)
        {
            problem = "it is not an object";
            return null;
        }
        var entry = new LocalAugmentation
        {
            TargetName = Text(item, "TargetName"),
            TargetID = Text(item, "TargetID"),
            TargetImagePath = Text(item, "TargetImagePath"),
            TargetSize = item["TargetSize"]?.Type is JTokenType.Float or JTokenType.Integer ? item.Value<float>("TargetSize") : 0f,
            LoadFromCloud = item["LoadFromCloud"]?.Type == JTokenType.Boolean && item.Value<bool>("LoadFromCloud"),
        };
        string templateName = Text(item, "AugmentationObject");

        if (string.IsNullOrEmpty(entry.TargetName))
            problem = "it has no \"TargetName\"";
        else if (!(entry.TargetSize > 0f) || float.IsInfinity(entry.TargetSize))
            problem = $"{entry.TargetName} has no positive \"TargetSize\"";
        else if (string.IsNullOrEmpty(entry.TargetImagePath))
            problem = $"{entry.TargetName} has no \"TargetImagePath\"";
        else if (!IsInside(data.Folder, data.ImagePath(entry)))
            problem = $"{entry.TargetName}'s image {entry.TargetImagePath} is outside {data.Folder}";
        else if (!File.Exists(data.ImagePath(entry)))
            problem = $"{entry.TargetName}'s image {data.ImagePath(entry)} does not exist";
        else if (templates != null && !string.IsNullOrEmpty(templateName))
        {
            entry.AugmentationObject = templates.Load(templateName);
            if (entry.AugmentationObject == null)
                problem = $"{entry.TargetName} names the unknown content template \"{templateName}\"";
        }
        return problem == null ? entry : null;
    }

    private static string Text(JObject item, string key) => item[key]?.Type == JTokenType.String ? item.Value<string>(key) : null;

    private static bool IsInside(string folder, string fullPath)
    {
        string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(root, StringComparison.Ordinal);
    }
}
