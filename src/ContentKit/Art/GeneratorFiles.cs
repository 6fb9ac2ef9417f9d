using System.Diagnostics;
using System.Text;
using Engine.Diagnostics;

namespace ContentKit.Art;

/// <summary>What one generator run produced.</summary>
/// <param name="OutDir">The folder written to.</param>
/// <param name="Skipped">True when the stamp matched and nothing was rebuilt.</param>
/// <param name="Files">Files written, relative to <paramref name="OutDir"/>, with '/' separators.</param>
/// <param name="Elapsed">Wall time of the run.</param>
public sealed record GenerationResult(string OutDir, bool Skipped, IReadOnlyList<string> Files, TimeSpan Elapsed)
{
    public override string ToString() =>
        Skipped
            ? $"{OutDir}: up to date ({Elapsed.TotalMilliseconds:F0} ms)"
            : $"{OutDir}: {Files.Count} files in {Elapsed.TotalSeconds:F1} s";
}

/// <summary>
/// The generators' files: version stamps and crash-safe writes shared by the art, sound and sample generators.
/// A generator writes its stamp last, so an interrupted run is simply redone next time.
/// </summary>
public static class GeneratorFiles
{
    /// <summary>True when <paramref name="outDir"/> holds a stamp file whose text equals <paramref name="stamp"/>.</summary>
    public static bool IsUpToDate(string outDir, string stampFile, string stamp)
    {
        var path = Path.Combine(outDir, stampFile);
        try
        {
            return File.Exists(path) && File.ReadAllText(path, Encoding.UTF8).Trim() == stamp;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public static void WriteStamp(string outDir, string stampFile, string stamp) =>
        WriteAllBytes(Path.Combine(outDir, stampFile), Encoding.UTF8.GetBytes(stamp + "\n"));

    /// <summary>Writes to a temporary sibling, flushes it to disk and renames it over the target.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.CurrentManagedThreadId + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Collects written files and reports progress of one run. Files are written into a staging folder
    /// beside the output and moved into place only when the whole run has succeeded, so a run that fails
    /// (a full disk) or is killed leaves nothing half-made: no stamp, no partial set, and the staging
    /// folder is removed then or at the next run.
    /// </summary>
    internal sealed class Run : IDisposable
    {
        private const string StagingPrefix = ".staging-";

        private readonly string name;
        private readonly Stopwatch watch = Stopwatch.StartNew();
        private readonly List<string> files = [];
        private bool finished;

        public Run(string name, string outDir)
        {
            this.name = name;
            OutDir = Path.GetFullPath(outDir);
            Directory.CreateDirectory(OutDir);
            SweepStaging();
            StagingDir = Path.Combine(OutDir, $"{StagingPrefix}{name}-{Guid.NewGuid():N}");
        }

        public string OutDir { get; }

        /// <summary>Where this run's files wait until <see cref="Finish"/> moves them into <see cref="OutDir"/>.</summary>
        public string StagingDir { get; }

        public TimeSpan Elapsed => watch.Elapsed;

        public string PathOf(string relative) => Path.Combine(OutDir, Native(relative));

        public void Write(string relative, ReadOnlySpan<byte> bytes)
        {
            WriteAllBytes(Path.Combine(StagingDir, Native(relative)), bytes);
            lock (files)
            {
                files.Add(relative);
            }
        }

        public void Progress(string text) => Log.Info($"{name}: {text} ({watch.Elapsed.TotalSeconds:F1} s)");

        public GenerationResult Finish(string stampFile, string stamp)
        {
            var sorted = files.Order(StringComparer.Ordinal).ToList();
            foreach (var relative in sorted)
            {
                var target = PathOf(relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(Path.Combine(StagingDir, Native(relative)), target, overwrite: true);
            }

            DeleteStaging(StagingDir);
            WriteStamp(OutDir, stampFile, stamp);
            finished = true;
            watch.Stop();
            Log.Info($"{name}: built {sorted.Count} files in {OutDir} in {watch.Elapsed.TotalSeconds:F1} s");
            return new GenerationResult(OutDir, false, sorted, watch.Elapsed);
        }

        public GenerationResult Skip()
        {
            finished = true;
            watch.Stop();
            Log.Info($"{name}: {OutDir} is up to date, nothing rebuilt");
            return new GenerationResult(OutDir, true, [], watch.Elapsed);
        }

        /// <summary>A run that did not finish takes its staged files with it.</summary>
        public void Dispose()
        {
            if (!finished)
            {
                DeleteStaging(StagingDir);
            }
        }

        private static string Native(string relative) => relative.Replace('/', Path.DirectorySeparatorChar);

        private static void DeleteStaging(string folder)
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The unfinished files in {folder} could not be removed: {e.Message}");
            }
        }

        /// <summary>Removes what an earlier run of this generator left when it was killed.</summary>
        private void SweepStaging()
        {
            foreach (var leftover in Directory.EnumerateDirectories(OutDir, $"{StagingPrefix}{name}-*"))
            {
                DeleteStaging(leftover);
            }
        }
    }
}
