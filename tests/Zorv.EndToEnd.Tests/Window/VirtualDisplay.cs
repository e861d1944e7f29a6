using System.Diagnostics;
using System.Globalization;

namespace Zorv.EndToEnd.Tests.Window;

/// <summary>
/// An X display of its own (Xvfb on the first free display number, which the server picks and
/// reports once it takes connections), so that app runs side by side never share a screen.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan s_startLimit = TimeSpan.FromSeconds(30);

    private readonly Process m_server;

    private VirtualDisplay(Process server, string name)
    {
        m_server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":12".</summary>
    public string Name { get; }

    public static VirtualDisplay Start()
    {
        var info = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd 1: the server chooses a free number and writes it to its output when ready.
        foreach (string argument in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            info.ArgumentList.Add(argument);
        Process server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string> number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(s_startLimit) || !int.TryParse(number.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int display))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb did not report a display within " + s_startLimit.TotalSeconds + " s");
        }
        return new VirtualDisplay(server, ":" + display);
    }

    public void Dispose() => Stop(m_server);

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }
        server.Dispose();
    }
}
