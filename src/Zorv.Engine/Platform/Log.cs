using System.Collections.Concurrent;
using System.Text;

namespace Zorv.Engine.Platform;

/// <summary>
/// The engine log: information, warning and error lines to the console, to the log file the host
/// attaches (<c>{data folder}/zorv.log</c>), to <see cref="LineLogged"/> listeners and to the
/// captures of the current execution flow. Safe to call from any thread. Listeners and captures
/// see a line at once; the console and the file get it from a background writer, in the order the
/// lines were logged, so a burst of lines costs the thread that logs them no disk or terminal
/// write. The writer is flushed when the file is detached, on exit and on an unhandled exception.
/// </summary>
public static class Log
{
    public const string FILE_NAME = "zorv.log";
    public const string PREVIOUS_FILE_NAME = "zorv.log.1";
    private const int FILE_BUFFER_CHARS = 128 * 1024;

    private static readonly AsyncLocal<LogCapture?> s_capture = new();
    private static readonly ConcurrentQueue<(LogEntry Entry, bool Console)> s_pending = new();
    // Held while lines are written out, by the writer or by a flush, so they leave in queue order.
    private static readonly object s_writeLock = new();
    private static readonly AutoResetEvent s_wake = new(false);
    private static readonly TextWriter s_stdout = Buffered(Console.OpenStandardOutput());
    private static readonly TextWriter s_stderr = Buffered(Console.OpenStandardError());
    private static StreamWriter? s_file;
    private static int s_woken;

    static Log()
    {
        var writer = new Thread(WriteInBackground) { IsBackground = true, Name = "Log writer" };
        writer.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
    }

    /// <summary>Writes every line to standard output when true (the default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the attached log file, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Raised for every line, on the thread that logged it (the host's script runner waits on it).</summary>
    public static event Action<LogEntry>? LineLogged;

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Error(Exception exception) => Write(LogLevel.Error, exception?.Message ?? string.Empty, exception);

    public static void Error(string message, Exception? exception) => Write(LogLevel.Error, message, exception);

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, exception, DateTime.UtcNow);

        for (LogCapture? capture = s_capture.Value; capture != null; capture = capture.Outer)
            capture.Add(entry);

        if (ConsoleEnabled || s_file != null)
        {
            s_pending.Enqueue((entry, ConsoleEnabled));
            if (Interlocked.Exchange(ref s_woken, 1) == 0)
                s_wake.Set();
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

    /// <summary>Writes out every line logged so far, to the console and the file, before returning.</summary>
    public static void Flush()
    {
        lock (s_writeLock)
            WritePending();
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
    /// <c>zorv.log.1</c> (the one before it is dropped). Lines logged before go to the file attached
    /// then. Each burst of lines reaches the file in one write, as soon as the writer gets to it.
    /// </summary>
    public static void AttachFile(string directory)
    {
        Directory.CreateDirectory(directory);
        string path = Path.Combine(directory, FILE_NAME);
        lock (s_writeLock)
        {
            WritePending();
            s_file?.Dispose();
            if (File.Exists(path))
                File.Move(path, Path.Combine(directory, PREVIOUS_FILE_NAME), overwrite: true);
            // The writer's buffer holds a long line (a catalogue's records) whole, so it reaches the
            // file in one write instead of one per few kilobytes; the stream adds no second buffer.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            s_file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true), FILE_BUFFER_CHARS);
            FilePath = path;
        }
    }

    public static void DetachFile()
    {
        lock (s_writeLock)
        {
            WritePending();
            s_file?.Dispose();
            s_file = null;
            FilePath = null;
        }
    }

    private static TextWriter Buffered(Stream stream) =>
        new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), FILE_BUFFER_CHARS) { AutoFlush = false };

    private static void WriteInBackground()
    {
        while (true)
        {
            s_wake.WaitOne();
            Volatile.Write(ref s_woken, 0);
            Flush();
        }
    }

    // Under the write lock: every queued line out, then one flush of each sink that was written.
    private static void WritePending()
    {
        bool stdout = false, stderr = false, file = false;
        while (s_pending.TryDequeue(out (LogEntry Entry, bool Console) line))
        {
            string text = line.Entry.Format();
            try
            {
                if (line.Console)
                {
                    bool error = line.Entry.Level == LogLevel.Error;
                    (error ? s_stderr : s_stdout).WriteLine(text);
                    stdout |= !error;
                    stderr |= error;
                }
                if (s_file != null)
                {
                    s_file.WriteLine(text);
                    file = true;
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed terminal or a full disk must not stop the log for the other sinks.
            }
        }
        TryFlush(stdout ? s_stdout : null);
        TryFlush(stderr ? s_stderr : null);
        TryFlush(file ? s_file : null);
    }

    private static void TryFlush(TextWriter? writer)
    {
        try
        {
            writer?.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // As above: the line is lost for this sink only.
        }
    }
}
