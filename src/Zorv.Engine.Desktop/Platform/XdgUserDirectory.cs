using System.Diagnostics;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Platform;

/// <summary>
/// The user's well-known folders (pictures, videos) as the desktop names them: asked of
/// <c>xdg-user-dir</c>, which reads the user's folder settings and the <c>XDG_…_DIR</c> variables;
/// without an answer, or when it only names the home folder (its way of saying "not set"), the
/// usual <c>~/Pictures</c> and <c>~/Videos</c>.
/// </summary>
public static class XdgUserDirectory
{
    public const string TOOL = "xdg-user-dir";
    private static readonly TimeSpan s_toolTimeout = TimeSpan.FromSeconds(3);

    /// <param name="name">The folder's XDG name: PICTURES or VIDEOS.</param>
    /// <param name="fallbackName">The folder under home used when the desktop names none: Pictures or Videos.</param>
    /// <param name="ask">Runs the tool for a name and returns its answer (null when it cannot run); the default runs <see cref="TOOL"/>.</param>
    public static string Resolve(string name, string fallbackName, Func<string, string?>? ask = null)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? answer = (ask ?? RunTool)(name)?.Trim();
        if (!string.IsNullOrEmpty(answer) && Path.IsPathRooted(answer)
            && !SameFolder(answer, home) && !answer.Any(char.IsControl))
            return Path.GetFullPath(answer);
        return Path.Combine(home, fallbackName);
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    private static string? RunTool(string name)
    {
        try
        {
            var info = new ProcessStartInfo(TOOL)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add(name);
            using var process = Process.Start(info);
            if (process == null)
                return null;
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(s_toolTimeout))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Gallery -> {TOOL} could not run ({e.Message}); using the usual folder");
            return null;
        }
    }
}
