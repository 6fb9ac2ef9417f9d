/*
 * Runs the built app under the dotnet host as a child process and gathers what it prints, line by
 * line, into two lists. The constructor starts the process and the reading of both streams; the
 * reader callbacks fill the lists on other threads, so each list is locked on itself and handed
 * out as a copy. Run waits for the end and returns the exit code with both outputs. Start returns
 * while the process may still be running, for a test to wait on, signal and dispose.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ComicReader.Tests.Launch;

/// <summary>
/// The app's command line run as a real process (the built ComicReader.dll beside the tests), with its
/// data folder in the test's own folder. Waits are on the process itself, bounded, never on a clock.
/// </summary>
internal sealed class ToolProcess : IDisposable
{
    /// <summary>
    /// Applies to each wait by itself, so a test with several waits can take longer than this in
    /// all.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(3);
    private readonly Process process;
    private readonly List<string> output = [];
    private readonly List<string> errors = [];
    /// <summary>
    /// Completed from the output callback; asynchronous continuations keep a waiter's code from
    /// running on that thread and holding up the reading.
    /// </summary>
    private readonly TaskCompletionSource<string> firstLine = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ToolProcess(string workingDirectory, string dataFolder, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ComicReader.dll");
        Assert.True(File.Exists(dll), $"the app is built beside the tests: {dll}");
        // The host is the one named by the environment if that file exists, then the test's own
        // process if it is dotnet itself, and last whatever "dotnet" the search path finds.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        }

        var info = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["COMIC_READER_DATA"] = dataFolder;
        // Set after the data folder, so an entry for the same variable wins over it.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream; an empty printed line comes as an empty string and
            // is kept.
            if (e.Data is null)
            {
                return;
            }

            lock (output)
            {
                output.Add(e.Data);
            }

            // Called for every line, but only the first sets the result. The line is already in
            // the list by then, so a waiter finds it in Output too.
            firstLine.TrySetResult(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        process.Start();
        // Both streams are drained as they fill; otherwise a full pipe could block the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public IReadOnlyList<string> Output
    {
        get
        {
            lock (output)
            {
                return output.ToList();
            }
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToList();
            }
        }
    }

    public static ToolProcess Start(string workingDirectory, string dataFolder, params string[] arguments) => new(workingDirectory, dataFolder, arguments);

    /// <summary>Runs a command to its end; returns the exit code.</summary>
    public static (int ExitCode, IReadOnlyList<string> Output, IReadOnlyList<string> Errors) Run(string workingDirectory, string dataFolder, params string[] arguments)
    {
        using var tool = Start(workingDirectory, dataFolder, arguments);
        var code = tool.WaitForExit();
        return (code, tool.Output, tool.Errors);
    }

    /// <summary>Runs a command to its end with <paramref name="environment"/> set over the test's own; returns the exit code.</summary>
    public static (int ExitCode, IReadOnlyList<string> Output, IReadOnlyList<string> Errors) Run(
        string workingDirectory, string dataFolder, IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        using var tool = new ToolProcess(workingDirectory, dataFolder, arguments, environment);
        var code = tool.WaitForExit();
        return (code, tool.Output, tool.Errors);
    }

    /// <summary>The first line the process printed.</summary>
    public string WaitForFirstLine()
    {
        var line = firstLine.Task.WaitAsync(Bound).ConfigureAwait(false);
        try
        {
            // GetResult throws the TimeoutException itself, where Task.Result would wrap it and
            // miss the catch below.
            return line.GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            throw new Xunit.Sdk.XunitException($"no output within {Bound}; errors: {string.Join(" | ", Errors)}");
        }
    }

    public int WaitForExit()
    {
        Assert.True(process.WaitForExit(Bound), $"the command did not end within {Bound}");
        // The bounded wait can return before the last output callbacks have run; this one also
        // waits for both streams to end, so the lists are complete.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Signal(PosixSignal signal)
    {
        var name = signal switch
        {
            PosixSignal.SIGINT => "-INT",
            PosixSignal.SIGTERM => "-TERM",
            _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, null),
        };
        using var kill = Process.Start(new ProcessStartInfo("kill", [name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        Assert.True(kill.WaitForExit(Bound), "kill did not end");
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so one still running is killed first, with
        // its children.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }
}
