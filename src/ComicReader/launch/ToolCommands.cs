using System.CommandLine;
using System.Diagnostics;
using ContentKit.Packaging;
using ContentKit.Publishing;
using ContentKit.Serving;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Launch;

/// <summary>The content tools of the command line: pack, publish, serve, sample, notify-due.</summary>
public static class ToolCommands
{
    public static Command Pack()
    {
        var source = new Argument<string>("source") { Description = "A folder of page images or a .cbz file" };
        var output = new Option<string>("--out") { Description = "Output folder (default: the current folder)", DefaultValueFactory = _ => "." };
        var name = new Option<string?>("--name") { Description = "Package name (default: the source's name)" };
        var command = new Command("pack", "Pack a folder of images or a CBZ into a content package and its manifest") { source, output, name };
        command.SetAction(parse => Guarded(() =>
        {
            var result = PackageWriter.Pack(parse.GetValue(source)!, parse.GetValue(output)!, parse.GetValue(name));
            Console.WriteLine($"Packed {result.PageCount} pages into {result.PackagePath} (version {result.Version}); manifest {result.ManifestPath}");
        }));
        return command;
    }

    public static Command Publish()
    {
        var catalog = new Argument<string>("catalog") { Description = "Source catalog whose chapters name their page folders" };
        var output = new Option<string>("--out") { Description = "Content tree to write", DefaultValueFactory = _ => "content" };
        var streaming = new Option<string>("--streaming-assets") { Description = "Where preloaded chapters' packages go", DefaultValueFactory = _ => "StreamingAssets" };
        var command = new Command("publish", "Publish a content tree (packages, manifests, catalog.json) from a catalog") { catalog, output, streaming };
        command.SetAction(parse => Guarded(() =>
        {
            var watch = Stopwatch.StartNew();
            var result = ContentPublisher.Publish(parse.GetValue(catalog)!, parse.GetValue(output)!, parse.GetValue(streaming)!, Console.WriteLine);
            Console.WriteLine($"Published {result.Packages.Count} packages and {result.CatalogPath} in {watch.Elapsed.TotalSeconds:0.0} s");
        }));
        return command;
    }

    public static Command Serve()
    {
        var dir = new Argument<string>("dir") { Description = "Content tree to serve" };
        var port = new Option<int>("--port") { Description = "Port (0 picks a free one)", DefaultValueFactory = _ => 8080 };
        var host = new Option<string>("--host") { Description = "Address to bind", DefaultValueFactory = _ => "127.0.0.1" };
        var command = new Command("serve", "Serve a content tree over HTTP (Range, ETag, caching headers)") { dir, port, host };
        command.SetAction(async (parse, cancel) =>
        {
            await using var server = new StaticContentServer();
            var address = await server.StartAsync(parse.GetValue(dir)!, parse.GetValue(port), parse.GetValue(host)!, cancel);
            Console.WriteLine($"Serving {Path.GetFullPath(parse.GetValue(dir)!)} at {address} (Ctrl+C stops)");
            try
            {
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
            }

            return 0;
        });
        return command;
    }

    public static Command Sample(Option<string?> dataDir)
    {
        var command = new Command("sample", "Build (or rebuild if the generator changed) the sample comics and the app's art and sounds");
        command.SetAction(parse => Guarded(() =>
        {
            var watch = Stopwatch.StartNew();
            var paths = DataPaths.Resolve(parse.GetValue(dataDir));
            paths.EnsurePersistentDataPath();
            GeneratedContent.EnsureAll(paths, Console.WriteLine);
            Console.WriteLine($"Sample content ready in {paths.PersistentDataPath} ({watch.Elapsed.TotalSeconds:0.0} s)");
        }));
        return command;
    }

    public static Command NotifyDue(Option<string?> dataDir)
    {
        var command = new Command("notify-due", "Deliver release notifications that fell due while the app was closed (for a timer or cron)");
        command.SetAction(parse => Guarded(() =>
        {
            var paths = DataPaths.Resolve(parse.GetValue(dataDir));
            var clock = new SystemClock();
            var service = new NotificationService(paths.PersistentDataPath, clock);
            service.Initialize();
            var delivered = service.DeliverDue(clock.LocalNow);
            Console.WriteLine(delivered.Count == 0 ? "No notification is due." : $"Delivered {delivered.Count} notification(s).");
        }));
        return command;
    }

    private static int Guarded(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
