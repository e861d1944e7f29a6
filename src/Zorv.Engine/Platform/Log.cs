namespace Zorv.Engine.Platform;

/// <summary>
/// The engine log: information, warning and error lines to the console, to the log file the host
/// attaches (<c>{data folder}/zorv.log</c>), to <see cref="LineLogged"/> listeners and to the
/// captures of the current execution flow. Safe to call from any thread.
/// </summary>
public static class Log
{
    public const string FILE_NAME = "zorv.log";
    public const string PREVIOUS_FILE_NAME = "zorv.log.1";
    private const int FILE_BUFFER_CHARS = 128 * 1024;

    private static readonly AsyncLocal<LogCapture> s_capture = new();
    private static readonly object s_fileLock = new();
    private static StreamWriter s_file;

    /// <summary>Writes every line to standard output when true (the default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the attached log file, or null.</summary>
    public static string FilePath { get; private set; }

    /// <summary>Raised for every line, on the thread that logged it (the host's script runner waits on it).</summary>
    public static event Action<LogEntry> LineLogged;

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Error(Exception exception) => Write(LogLevel.Error, exception?.Message, exception);

    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message, exception);

    public static void Write(LogLevel level, string message, Exception exception)
    {
        var entry = new LogEntry(level, message, exception, DateTime.UtcNow);

        for (LogCapture capture = s_capture.Value; capture != null; capture = capture.Outer)
            capture.Add(entry);

        if (ConsoleEnabled || s_file != null)
        {
            string text = entry.Format();
            if (ConsoleEnabled)
            {
                if (level == LogLevel.Error)
                    Console.Error.WriteLine(text);
                else
                    Console.Out.WriteLine(text);
            }
            lock (s_fileLock)
                s_file?.WriteLine(text);
        }

        try
        {
            LineLogged?.Invoke(entry);
        }
        catch (Exception ex)
        {
            // A listener must not break the code that logged; there is no log left to report to but the console.
            Console.Error.WriteLine($"Log listener failed: {ex}");
        }
    }

    /// <summary>
    /// Starts collecting the lines of the current execution flow. Dispose it to stop. Create it in
    /// the test method itself (an async local set elsewhere does not flow back to the caller).
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(s_capture.Value);
        s_capture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (s_capture.Value == capture)
            s_capture.Value = capture.Outer;
    }

    /// <summary>
    /// Writes the log to <c>{directory}/zorv.log</c> from now on; the previous run's file is kept as
    /// <c>zorv.log.1</c> (the one before it is dropped). Every line is flushed, so a killed process
    /// loses nothing.
    /// </summary>
    public static void AttachFile(string directory)
    {
        Directory.CreateDirectory(directory);
        string path = Path.Combine(directory, FILE_NAME);
        lock (s_fileLock)
        {
            s_file?.Dispose();
            if (File.Exists(path))
                File.Move(path, Path.Combine(directory, PREVIOUS_FILE_NAME), overwrite: true);
            // The writer's buffer holds a long line (a catalogue's records) whole, so it reaches the
            // file in one write instead of one per few kilobytes; the stream adds no second buffer.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            s_file = new StreamWriter(stream, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true), FILE_BUFFER_CHARS) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void DetachFile()
    {
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = null;
            FilePath = null;
        }
    }
}
