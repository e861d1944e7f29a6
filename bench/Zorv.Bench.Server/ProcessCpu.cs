using System.Globalization;

namespace Zorv.Bench.Server;

/// <summary>CPU time used so far by a process and its children that are still running (nginx's workers), from /proc.</summary>
public static class ProcessCpu
{
    private const double TICKS_PER_SECOND = 100;

    public static TimeSpan Of(int pid)
    {
        double ticks = Ticks(pid);
        foreach (int child in Children(pid))
            ticks += Ticks(child);
        return TimeSpan.FromSeconds(ticks / TICKS_PER_SECOND);
    }

    private static double Ticks(int pid)
    {
        string stat;
        try
        {
            stat = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (IOException)
        {
            return 0;
        }
        // Fields after the command name (which may hold spaces) in parentheses: utime and stime are the 14th and 15th.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private static IEnumerable<int> Children(int pid)
    {
        string path = $"/proc/{pid}/task/{pid}/children";
        if (!File.Exists(path))
            return [];
        return File.ReadAllText(path).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse);
    }
}
