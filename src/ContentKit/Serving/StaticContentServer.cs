using System.Net;
using System.Runtime.InteropServices;
using Engine.Packages;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Net.Http.Headers;

namespace ContentKit.Serving;

/// <summary>
/// Serves a published content tree as plain static files over HTTP/1.1, bound to loopback unless told
/// otherwise: Range requests, ETag and Last-Modified validation, exact Content-Length and content types.
/// A symbolic link that leads out of the served folder is answered as a missing file.
/// Packages are immutable per version and cached for a year; manifests, the catalog and everything else
/// must be revalidated, because they change when content is republished. Port 0 takes a free port;
/// <see cref="BaseAddress"/> tells which. The app starts one in-process when no content URL is given.
/// </summary>
public sealed class StaticContentServer : IAsyncDisposable
{
    public const string ImmutableCaching = "public, max-age=31536000, immutable";

    public const string NoCaching = "no-cache";

    private WebApplication? app;

    private ContainedFileProvider? files;

    /// <summary>Told about each request the server refused for a reason the author should know (a link out of the folder).</summary>
    public Action<string>? Report { get; init; }

    public Uri? BaseAddress { get; private set; }

    public string? Root { get; private set; }

    public bool IsRunning => app is not null;

    /// <summary>The content types by extension: the standard table plus packages and manifests.</summary>
    public static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[VersionedCache.PackageExtension] = "application/zip";
        types.Mappings[".cbz"] = "application/vnd.comicbook+zip";
        types.Mappings[".manifest"] = "text/plain; charset=utf-8";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        types.Mappings[".webp"] = "image/webp";
        return types;
    }

    /// <summary>The Cache-Control value for a served path.</summary>
    public static string CacheControlFor(string path) =>
        path.EndsWith(VersionedCache.PackageExtension, StringComparison.OrdinalIgnoreCase) || path.EndsWith(".cbz", StringComparison.OrdinalIgnoreCase)
            ? ImmutableCaching
            : NoCaching;

    /// <summary>Starts serving <paramref name="root"/>; returns the base address, ending in "/".</summary>
    /// <param name="port">Port to bind; 0 picks a free one.</param>
    /// <param name="host">Address to bind: "127.0.0.1" by default, "localhost", or any IP address.</param>
    public async Task<Uri> StartAsync(string root, int port = 0, string host = "127.0.0.1", CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        if (app is not null)
        {
            throw new InvalidOperationException("The server is already running.");
        }

        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
        {
            throw new DirectoryNotFoundException($"There is no content folder '{fullRoot}'.");
        }

        IPAddress? address = IPAddress.Loopback;
        if (host != "localhost" && !IPAddress.TryParse(host, out address))
        {
            throw new ArgumentException($"The address to bind must be an IP address (such as 127.0.0.1 or 0.0.0.0) or localhost, not '{host}'.");
        }

        // An empty builder reads no configuration files or variables, so nothing in the served folder or
        // the environment can rebind the server or change what it exposes.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();

        // Signals belong to whoever runs the server (the serve command stops on SIGINT and SIGTERM, the app
        // on its window closing); a host lifetime would swallow them and leave its owner waiting.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(address, port, listen => listen.Protocols = HttpProtocols.Http1);
        });

        var web = builder.Build();
        var provider = new ContainedFileProvider(fullRoot, Report);
        web.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = provider,
            ContentTypeProvider = CreateContentTypes(),
            ServeUnknownFileTypes = false,
            OnPrepareResponse = context => context.Context.Response.Headers[HeaderNames.CacheControl] = CacheControlFor(context.File.Name),
        });
        web.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            context.Response.Headers[HeaderNames.CacheControl] = NoCaching;
            return Task.CompletedTask;
        });

        try
        {
            await web.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await web.DisposeAsync().ConfigureAwait(false);
            provider.Dispose();
            throw;
        }

        var bound = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server reports no bound address.");
        app = web;
        files = provider;
        Root = fullRoot;
        BaseAddress = new Uri(bound.TrimEnd('/') + "/");
        return BaseAddress;
    }

    /// <summary>
    /// Serves a folder until SIGINT (Ctrl+C), SIGTERM or <paramref name="cancel"/> (the serve command):
    /// starts, reports the address, waits, stops with open connections closed. Returns what stopped it.
    /// </summary>
    public static async Task<string> ServeAsync(string root, int port, string host, Action<Uri> started, Action<string>? report, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(started);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var stoppedBy = "cancellation";
        void OnSignal(PosixSignalContext context)
        {
            // Handled here, so the process ends by returning from the command, after a clean stop.
            context.Cancel = true;
            stoppedBy = context.Signal.ToString();
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        await using var server = new StaticContentServer { Report = report };
        started(await server.StartAsync(root, port, host, stop.Token).ConfigureAwait(false));
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // A signal or the caller's cancellation is the ordinary way to stop serving.
        }

        await server.StopAsync().ConfigureAwait(false);
        return stoppedBy;
    }

    /// <summary>Stops serving; open connections are closed.</summary>
    public async Task StopAsync()
    {
        var running = app;
        var provider = files;
        app = null;
        files = null;
        BaseAddress = null;
        if (running is not null)
        {
            await running.StopAsync().ConfigureAwait(false);
            await running.DisposeAsync().ConfigureAwait(false);
        }

        provider?.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>A host lifetime that leaves signals alone: starting and stopping are the owner's calls.</summary>
    private sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
