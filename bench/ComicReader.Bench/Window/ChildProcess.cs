using System.Diagnostics;
using System.Globalization;

namespace ComicReader.Bench.Window;

/// <summary>A process the window benchmarks start: its CPU time from /proc and the moment it printed a line.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly Stopwatch sinceStart = Stopwatch.StartNew();
    private readonly List<(double At, string Line)> lines = [];
    private readonly object gate = new();

    public ChildProcess(string file, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[k] = v;
        }

        process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        sinceStart.Restart();
        process.OutputDataReceived += (_, e) => Note(e.Data);
        process.ErrorDataReceived += (_, e) => Note(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Seconds from the start until a line containing <paramref name="text"/> was printed, or null.</summary>
    public double? SecondsUntil(string text)
    {
        lock (gate)
        {
            foreach (var (at, line) in lines)
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    return at;
                }
            }

            return null;
        }
    }

    /// <summary>The lines printed so far that contain <paramref name="text"/>.</summary>
    public IReadOnlyList<string> LinesWith(string text)
    {
        lock (gate)
        {
            return lines.Where(l => l.Line.Contains(text, StringComparison.Ordinal)).Select(l => l.Line).ToList();
        }
    }

    /// <summary>Peak resident memory so far (VmHWM), in MiB; NaN once the process is gone.</summary>
    public double PeakResidentMiB()
    {
        try
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return double.NaN;
        }
    }

    /// <summary>Waits (polling) until a line containing the text appears; false on timeout or exit.</summary>
    public bool WaitFor(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (SecondsUntil(text) is not null)
            {
                return true;
            }

            if (process.HasExited)
            {
                return SecondsUntil(text) is not null;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    /// <summary>User plus system CPU seconds the process (all its threads) has used so far.</summary>
    public double CpuSeconds()
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            return double.NaN;
        }
    }

    /// <summary>Resident memory now, in MiB.</summary>
    public double ResidentMiB()
    {
        try
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return double.NaN;
        }
    }

    /// <summary>CPU use over the next <paramref name="seconds"/>, in percent of one core.</summary>
    public double CpuPercentOver(double seconds)
    {
        var before = CpuSeconds();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return (CpuSeconds() - before) / clock.Elapsed.TotalSeconds * 100;
    }

    private void Note(string? line)
    {
        if (line is null)
        {
            return;
        }

        var t = sinceStart.Elapsed.TotalSeconds;
        lock (gate)
        {
            lines.Add((t, line));
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}
