using System.Diagnostics;
using System.Globalization;
using ComicReader.Tests.Launch;
using Engine.Audio;
using Engine.RaylibBackend.Audio;

namespace ComicReader.Tests.Audio;

/// <summary>
/// A test that needs a display, a sound device and PulseAudio's recorder: CI gives it a private null sink;
/// machines without one skip it.
/// </summary>
public sealed class RecordedSoundFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Missing = new(Probe);

    public RecordedSoundFactAttribute()
    {
        if (Missing.Value is { } reason)
        {
            Skip = reason;
        }
    }

    private static string? Probe()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "No DISPLAY: the recording runs the app in a window under xvfb-run";
        }

        if (!OnPath("parec"))
        {
            return "No parec (pulseaudio-utils) to record the sound device with";
        }

        if (!RaylibAudioBackend.TryCreate(out IAudioBackend backend))
        {
            return "No audio device opens on this machine (a PulseAudio null sink is enough)";
        }

        backend.Dispose();
        return null;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}

/// <summary>
/// The app played through the real sound device across a scripted menu → library → language change,
/// recorded from the device's monitor. Gaps are judged on what the device was fed (the app's report of
/// the samples its mixing thread handed out), so a busy machine that delays the recorder cannot fail it;
/// levels are judged on the recording itself.
/// </summary>
public sealed class RecordedMixTests : IDisposable
{
    private const double LongestGapMs = 20;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "comic-reader-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() => AppFixture.DeleteFolder(folder);

    [RecordedSoundFact]
    public async Task Music_plays_without_a_gap_through_screen_changes_and_a_language_change_and_peaks_below_full_scale()
    {
        // The app's own sample content on its embedded loopback server: the language change reloads from it.
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllLines(script,
        [
            "waitfor LibraryButton 120",
            "wait 2",
            "tap LibraryButton",
            "waitfor Book_1/CoverImage 60",
            "wait 1",
            "state",
            "key Escape",
            "waitfor OptionsButton 60",
            "wait 1.5",
            "tap OptionsButton",
            "waitfor Language_Ukrainian 60",
            "wait 2.5",
            "tap Language_Ukrainian",
            "wait 4",
            "state",
            "quit",
        ]);
        var report = Path.Combine(folder, "feed.txt");
        var recording = Path.Combine(folder, "mix.wav");

        using var recorder = Process.Start(new ProcessStartInfo("parec", ["--latency-msec=20", "--file-format=wav", "-d", "@DEFAULT_MONITOR@", recording]) { UseShellExecute = false })!;
        int exit;
        try
        {
            using var app = ToolProcess.Start(folder, Path.Combine(folder, "data"),
                "--data-dir", Path.Combine(folder, "data"), "--lang", "English", "--clock", "14:00",
                "--window", "540x960", "--automation", script, "--audio-report", report);
            exit = app.WaitForExit();
            Assert.True(exit == 0, $"the app ended with {exit}: {string.Join(" | ", app.Errors.TakeLast(10))}");

            // The script really went through the library and the language change.
            var states = app.Output.Where(l => l.StartsWith('{') && l.Contains("\"modes\"", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, states.Count);
            Assert.Contains("\"Books\"", states[0], StringComparison.Ordinal);
            Assert.True(states[1].Contains("\"language\":\"Ukrainian\"", StringComparison.Ordinal), states[1]);
        }
        finally
        {
            using var stop = Process.Start(new ProcessStartInfo("kill", ["-INT", recorder.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
            await stop.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
            await recorder.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        }

        // What the device was fed: the day track played through the script (at least its 7.5 s of waits) and never went silent.
        var lines = File.ReadAllLines(report);
        var track = Assert.Single(lines, l => l.StartsWith("track Day ", StringComparison.Ordinal));
        Assert.True(Field(track, "seconds") > 6, track);
        Assert.True(Field(track, "longest-gap-ms") <= LongestGapMs, track);
        Assert.All(lines.Where(l => l.StartsWith("track ", StringComparison.Ordinal)), l => Assert.True(Field(l, "longest-gap-ms") <= LongestGapMs, l));
        var mix = Assert.Single(lines, l => l.StartsWith("mix ", StringComparison.Ordinal));
        Assert.True(Field(mix, "peak-dbfs") < 0, mix);

        // What came out of the device: loud enough to use the headroom, never at full scale.
        var peak = PeakDbfs(File.ReadAllBytes(recording));
        Assert.InRange(peak, -6.0, -0.5);
    }

    private static double Field(string line, string name)
    {
        var parts = line.Split(' ');
        var at = Array.IndexOf(parts, name);
        Assert.True(at >= 0 && at + 1 < parts.Length, $"'{name}' in: {line}");
        return double.Parse(parts[at + 1], CultureInfo.InvariantCulture);
    }

    /// <summary>The loudest sample of a 16-bit PCM WAV recording, in dB relative to full scale.</summary>
    private static double PeakDbfs(byte[] wav)
    {
        // parec writes a header whose data length is unknown while recording: the samples follow the "data" chunk id.
        var data = -1;
        for (var i = 12; i + 8 <= wav.Length; i++)
        {
            if (wav[i] == 'd' && wav[i + 1] == 'a' && wav[i + 2] == 't' && wav[i + 3] == 'a')
            {
                data = i + 8;
                break;
            }
        }

        Assert.True(data > 0 && wav.Length - data > 44100 * 4, "the recording holds at least a second of sound");
        var peak = 0;
        for (var i = data; i + 1 < wav.Length; i += 2)
        {
            peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(wav, i)));
        }

        return peak == 0 ? -120 : 20 * Math.Log10(peak / 32768.0);
    }
}
