using System.Diagnostics;
using System.Text;

namespace Zorv.EndToEnd.Tests.Window;

/// <summary>
/// Runs the real app (the Zorv.Launcher.dll built beside the tests) on an X display of its own and collects
/// its output, the app's log included. How a window test goes:
/// <code>
/// AppRun run = AppRun.Start("--data-dir", dataFolder, "--config", OwnPortConfiguration.Write(folder), "--script", script);
/// Assert.True(run.ExitCode == 0, run.Output);   // a wait that ran out fails the run with status 1
/// Assert.Contains("Gallery -> picture saved to", run.Output);
/// </code>
/// The script waits on state, never on a count of frames for something that takes time:
/// <c>wait-until camera-interactive</c>, <c>wait-until content-drawn zorv-contato</c>,
/// <c>wait-log TEXT</c> (the states are listed in the README's script section). Runs of different
/// tests go side by side, each on its own display, port and data folder; at most
/// <see cref="Slots"/> at a time, since every app keeps a few cores busy.
/// </summary>
internal sealed class AppRun
{
    /// <summary>A safety net against a hung window, not a measure of speed.</summary>
    private static readonly TimeSpan s_hangLimit = TimeSpan.FromMinutes(3);

    /// <summary>Apps running at once: ZORV_TEST_APPS, or a quarter of the cores this process may use (at least two).</summary>
    public static readonly int Slots = int.TryParse(Environment.GetEnvironmentVariable("ZORV_TEST_APPS"), out int slots) && slots > 0
        ? slots
        : Math.Max(2, Environment.ProcessorCount / 4);

    private static readonly SemaphoreSlim s_slots = new(Slots);

    public int ExitCode { get; private init; }
    public string Output { get; private init; }

    /// <summary>Whether the test ended the app with SIGKILL (see <see cref="StartFirstRunKilledOn"/>).</summary>
    public bool Killed { get; private init; }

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

    /// <summary>
    /// As <see cref="StartFirstRun(string[])"/>, but the app is killed with SIGKILL, as a crash or
    /// the system would end it, as soon as <paramref name="kill"/> is set; the run fails when the
    /// app ends by itself first.
    /// </summary>
    public static AppRun StartFirstRunKilledOn(WaitHandle kill, params string[] arguments) => StartFirstRun(null, arguments, kill);

    private static AppRun StartFirstRun(IReadOnlyDictionary<string, string> environment, string[] arguments, WaitHandle kill = null)
    {
        int dataDir = Array.IndexOf(arguments, "--data-dir");
        if (dataDir >= 0 && dataDir + 1 < arguments.Length)
            SeededServerData.CopyTo(SeededServerData.InAppData(arguments[dataDir + 1]));
        string app = Path.Combine(AppContext.BaseDirectory, "Zorv.Launcher.dll");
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

        s_slots.Wait();
        try
        {
            using VirtualDisplay display = VirtualDisplay.Start();
            info.Environment["DISPLAY"] = display.Name;
            return Run(info, kill);
        }
        finally
        {
            s_slots.Release();
        }
    }

    private static AppRun Run(ProcessStartInfo info, WaitHandle kill)
    {
        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool killed = false;
        if (kill != null)
        {
            var clock = Stopwatch.StartNew();
            while (!process.HasExited && !kill.WaitOne(50) && clock.Elapsed < s_hangLimit)
            {
            }
            killed = !process.HasExited && kill.WaitOne(0);
            if (killed) process.Kill(entireProcessTree: true);
        }
        if (!process.WaitForExit(s_hangLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"The app did not finish; its output:\n{output}");
        }
        process.WaitForExit();
        lock (output)
            return new AppRun { ExitCode = process.ExitCode, Output = output.ToString(), Killed = killed };
    }
}
