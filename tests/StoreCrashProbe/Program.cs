using System.Globalization;
using Engine.Diagnostics;
using Engine.Storage;
using Engine.Timing;

// Commits a rising counter into several keys of the preferences and of the save file, one
// transaction per store per step, and reports each finished commit on standard output
// ("P n", "S n") so the test knows the last acknowledged value when it kills this process.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreCrashProbe DATA_FOLDER [MAX_STEPS]");
    return 2;
}

var folder = args[0];
var maxSteps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000;
Log.SetConsoleEnabled(false);
Log.AddSink(new StderrSink());

var clock = new ManualClock();
using var preferences = Preferences.InFolder(folder, clock);
using var saveFile = new SaveFile(folder, CrashProbeKeys.SaveFileName, clock);
var p = preferences.GetInt(CrashProbeKeys.Counter(0));
var s = saveFile.Read(CrashProbeKeys.Counter(0), 0);
Console.Out.WriteLine("ready");

for (var step = 0; step < maxSteps; step++)
{
    p++;
    for (var k = 0; k < CrashProbeKeys.CounterKeys; k++)
    {
        preferences.SetInt(CrashProbeKeys.Counter(k), p);
    }

    preferences.SetFloat(CrashProbeKeys.Real, p + 0.5f);
    preferences.SetString(CrashProbeKeys.Text, CrashProbeKeys.TextFor(p));
    if (!preferences.Save())
    {
        return 1;
    }

    Console.Out.WriteLine($"P {p}");

    s++;
    for (var k = 0; k < CrashProbeKeys.CounterKeys; k++)
    {
        saveFile.Write(CrashProbeKeys.Counter(k), s);
    }

    saveFile.Write(CrashProbeKeys.Real, s + 0.5f);
    saveFile.Write(CrashProbeKeys.Text, CrashProbeKeys.TextFor(s));
    saveFile.Write(CrashProbeKeys.Flag, s % 2 == 0);
    if (!saveFile.Commit())
    {
        return 1;
    }

    Console.Out.WriteLine($"S {s}");
}

return 0;

/// <summary>The keys the probe writes; the test reads the same ones.</summary>
public static class CrashProbeKeys
{
    public const string SaveFileName = "Inputs";
    public const int CounterKeys = 5;
    public const string Real = "real";
    public const string Text = "text";
    public const string Flag = "flag";

    public static string Counter(int k) => $"counter{k}";

    public static string TextFor(int n) => $"value {n} ✓";
}

internal sealed class StderrSink : ILogSink
{
    public void Write(LogEntry entry) => Console.Error.WriteLine(entry.Text);
}
