using System.Diagnostics;
using System.Text;

namespace Zorv.EndToEnd.Tests.Window;

/// <summary>Runs the real app (the Zorv.dll built beside the tests) in the current display and collects its output.</summary>
internal sealed class AppRun
{
    /// <summary>A safety net against a hung window, not a measure of speed.</summary>
    private static readonly TimeSpan s_hangLimit = TimeSpan.FromMinutes(3);

    public int ExitCode { get; private init; }
    public string Output { get; private init; }

    public static AppRun Start(params string[] arguments) => Start(null, arguments);

    /// <summary>
    /// Runs the app as a returning user, with these environment variables set on top of this
    /// process's: a first run would open on the tutorial, so a data folder that has no settings yet
    /// gets the splash's "seen" mark first. See <see cref="StartFirstRun"/>.
    /// </summary>
    public static AppRun Start(IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        int dataDir = Array.IndexOf(arguments, "--data-dir");
        if (dataDir >= 0 && dataDir + 1 < arguments.Length)
        {
            string settings = Path.Combine(arguments[dataDir + 1], "settings.json");
            if (!File.Exists(settings))
            {
                Directory.CreateDirectory(arguments[dataDir + 1]);
                File.WriteAllText(settings, "{ \"isFirstTime\": 0 }");
            }
        }
        return StartFirstRun(environment, arguments);
    }

    /// <summary>Runs the app on the data folder as it is: an empty one is a first run, which shows the tutorial.</summary>
    public static AppRun StartFirstRun(params string[] arguments) => StartFirstRun(null, arguments);

    private static AppRun StartFirstRun(IReadOnlyDictionary<string, string> environment, string[] arguments)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Zorv.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        info.ArgumentList.Add(app);
        foreach (string a in arguments)
            info.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(s_hangLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"The app did not finish; its output:\n{output}");
        }
        process.WaitForExit();
        lock (output)
            return new AppRun { ExitCode = process.ExitCode, Output = output.ToString() };
    }
}
