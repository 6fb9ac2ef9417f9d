/*
 * Runs several lanes in parallel, each with its own folder that lasts for all its rounds. In a
 * round, RunAndKill starts the probe process, follows the commits it acknowledges on standard
 * output and kills it, then CheckStores reopens both stores in the same folder. The values found
 * there become the floor for the lane's next round, so damage or lost commits can show up across
 * rounds too. Failures from all lanes gather in one bag, and a non-empty bag also stops the other
 * lanes before their next round.
 */
using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Tests.Storage;

/// <summary>
/// Kills a child process that commits to both stores in a loop, at random moments, and checks
/// after every kill that both stores open and hold exactly the last acknowledged commit or the
/// one that was in flight: every key the same counter, never a mix, never going back.
/// </summary>
public sealed class StoreCrashKillTests
{
    private const int Lanes = 4;
    /// <summary>
    /// With 4 lanes this gives 4 * 55 = 220 kills, and the test asserts at least 200 at its end.
    /// Lowering either constant can break that assertion.
    /// </summary>
    private const int KillsPerLane = 55;

    [Fact]
    public void Killing_a_committing_process_leaves_both_stores_whole()
    {
        // Lanes add to this from different threads, hence the concurrent collection.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var kills = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            using var folder = new TempFolder();
            // The fixed seed gives each lane the same series of kill points on every run, though
            // the exact instant of a kill still depends on timing.
            var random = new Random(1000 + lane);
            var prefsValue = 0;
            var saveValue = 0;
            for (var round = 0; round < KillsPerLane && failures.IsEmpty; round++)
            {
                // -1: kill while the runtime starts; 0: right after the stores opened; n: after n commits.
                var killAfter = random.Next(-1, 12);
                var (acknowledgedP, acknowledgedS, errors) = RunAndKill(folder.Path, killAfter);
                Interlocked.Increment(ref kills);
                if (errors.Length > 0)
                {
                    failures.Add($"lane {lane} round {round}: child wrote errors: {errors}");
                    return;
                }

                var check = CheckStores(folder.Path, prefsValue, acknowledgedP, saveValue, acknowledgedS);
                if (check.Problem != null)
                {
                    failures.Add($"lane {lane} round {round} (kill after {killAfter}): {check.Problem}");
                    return;
                }

                // Needed when the next kill comes before any acknowledgement: these values are
                // then the only known lower bound.
                prefsValue = check.Prefs;
                saveValue = check.Save;
            }

            // If the child never committed, every check would pass on zeros, so a lane must end
            // above zero. A lane cut short by another lane's failure is exempt.
            if (failures.IsEmpty && prefsValue == 0)
            {
                failures.Add($"lane {lane}: no commit ever landed");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.True(kills >= 200, $"only {kills} kills");
    }

    /// <summary>
    /// Gives the last acknowledged value for each store, or -1 for a store with none, together with
    /// whatever the child wrote to standard error. A non-empty error text fails the round before
    /// the stores are looked at.
    /// </summary>
    private static (int P, int S, string Errors) RunAndKill(string folder, int killAfter)
    {
        using var process = Process.Start(ProbeStartInfo(folder))!;
        // A child that stops answering is killed, so the read below ends and the test fails instead of hanging.
        var stalled = false;
        using var watchdog = new Timer(_ =>
        {
            // Set before the kill, because the kill is what ends the blocked read, and the flag is
            // looked at after that.
            stalled = true;
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
        }, null, TimeSpan.FromMinutes(3), Timeout.InfiniteTimeSpan);
        // Read alongside standard output: a child blocked on a full error pipe would stop sending
        // acknowledgements.
        var stderr = process.StandardError.ReadToEndAsync();
        var acknowledged = new List<string>();
        if (killAfter >= 0)
        {
            var wanted = killAfter;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                acknowledged.Add(line);
                // The conditional splits on the line: "ready" ends the wait only when no commits
                // are wanted, and other lines end it when enough S lines have come. With killAfter
                // 3 the loop stops at the third S line, and P lines do not count. The line was
                // added just before, so the count includes it.
                if (line == "ready" ? wanted == 0 : line.StartsWith('S') && acknowledged.Count(l => l.StartsWith('S')) >= wanted)
                {
                    break;
                }
            }
        }

        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It already ended on its own.
        }

        process.WaitForExit();
        // Lines written before the kill are still in the pipe.
        acknowledged.AddRange(process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var errors = stderr.GetAwaiter().GetResult().Trim();
        if (stalled)
        {
            errors = $"the child stopped answering for 3 minutes (kill after {killAfter}) {errors}";
        }

        return (LastValue(acknowledged, 'P'), LastValue(acknowledged, 'S'), errors);
    }

    /// <summary>
    /// Turns "P 12" into 12 for store 'P'. "ready" and lines of the other store do not match, and
    /// no match at all gives -1, which CheckStores takes as "nothing acknowledged".
    /// </summary>
    private static int LastValue(List<string> lines, char store)
    {
        var last = lines.LastOrDefault(l => l.Length > 2 && l[0] == store && l[1] == ' ');
        return last == null ? -1 : int.Parse(last.AsSpan(2), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static (int Prefs, int Save, string? Problem) CheckStores(string folder, int prefsBefore, int ackP, int saveBefore, int ackS)
    {
        var clock = new ManualClock();
        using var cap = Log.Capture();
        using var prefs = Preferences.InFolder(folder, clock);
        using var save = new SaveFile(folder, CrashProbeKeys.SaveFileName, clock);
        // An entry above or below Info that names this folder fails the round even if every value
        // reads back well, so opening after a kill has to be uneventful.
        if (cap.Entries.Any(e => e.Level != LogLevel.Info && e.Text.Contains(folder, StringComparison.Ordinal)))
        {
            return (0, 0, "opening logged: " + string.Join(" | ", cap.Lines));
        }

        var p = prefs.GetInt(CrashProbeKeys.Counter(0));
        for (var k = 1; k < CrashProbeKeys.CounterKeys; k++)
        {
            if (prefs.GetInt(CrashProbeKeys.Counter(k)) != p)
            {
                return (0, 0, $"preferences mix commits: counter0={p}, counter{k}={prefs.GetInt(CrashProbeKeys.Counter(k))}");
            }
        }

        // Zero means no commit has landed, so the companion values are not compared. Otherwise
        // they must derive from the same counter: 7 goes with 7.5 and TextFor(7).
        if (p != 0 && (prefs.GetFloat(CrashProbeKeys.Real) != p + 0.5f || prefs.GetString(CrashProbeKeys.Text) != CrashProbeKeys.TextFor(p)))
        {
            return (0, 0, $"preferences hold counter {p} with other values");
        }

        var s = save.Read(CrashProbeKeys.Counter(0), 0);
        for (var k = 1; k < CrashProbeKeys.CounterKeys; k++)
        {
            if (save.Read(CrashProbeKeys.Counter(k), 0) != s)
            {
                return (0, 0, $"save file mixes commits: counter0={s}, counter{k}={save.Read(CrashProbeKeys.Counter(k), 0)}");
            }
        }

        // The default passed for the flag is the opposite of the expected value, so a missing flag
        // is caught too: at 4 true is expected and the default is false.
        if (s != 0 && (save.Read(CrashProbeKeys.Real, 0f) != s + 0.5f
            || save.Read(CrashProbeKeys.Text, "") != CrashProbeKeys.TextFor(s)
            || save.Read(CrashProbeKeys.Flag, s % 2 != 0) != (s % 2 == 0)))
        {
            return (0, 0, $"save file holds counter {s} with other values");
        }

        // The last acknowledged commit, or the one in flight when the kill came.
        var lowP = ackP >= 0 ? ackP : prefsBefore;
        // A commit can land without its acknowledgement being sent, so one more is allowed. After
        // "P 7" both 7 and 8 pass; with no acknowledgement the same holds from the previous
        // round's value. This relies on the child counting on from what is stored.
        if (p != lowP && p != lowP + 1)
        {
            return (0, 0, $"preferences hold {p}, expected {lowP} or {lowP + 1}");
        }

        var lowS = ackS >= 0 ? ackS : saveBefore;
        if (s != lowS && s != lowS + 1)
        {
            return (0, 0, $"save file holds {s}, expected {lowS} or {lowS + 1}");
        }

        return (p, s, null);
    }

    private static ProcessStartInfo ProbeStartInfo(string folder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "StoreCrashProbe.dll");
        Assert.True(File.Exists(dll), $"the probe is built beside the tests: {dll}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Uses the host named by DOTNET_HOST_PATH if that file exists, then the current process if
        // it is itself dotnet, and last the bare name, which is looked up on the PATH.
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        }

        var info = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(folder);
        return info;
    }
}
