/*
 * Runs nginx as a child process on a free loopback port for as long as the object lives. Start
 * passes the program found in Binary to the constructor, which writes the configuration, launches
 * nginx and returns only when the server is ready, or throws. Dispose kills the process.
 * NginxFactAttribute reads the same Binary, so a test marked with it is skipped where Start would
 * throw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// A real nginx serving a published tree on loopback, configured the way the catalog guide tells an
/// author (packages immutable, everything else revalidated), with every file it writes in the test's
/// folder. Ready once its pid file exists: nginx writes it after its listening socket is bound.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    /// <summary>
    /// Limits both the wait for readiness, which ends in a TimeoutException, and the wait for the
    /// process to end after the kill.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(1);
    private readonly Process process;
    private readonly string folder;

    private NginxServer(string binary, string root, string folder)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
        Port = FreePort();
        var pid = Path.Combine(folder, "nginx.pid");
        var config = Path.Combine(folder, "nginx.conf");
        // "daemon off" keeps nginx in the process started here; otherwise it would detach, and
        // neither its exit nor the kill in Dispose would concern the real server. The temp paths
        // and logs point into the folder so that nothing is written to system directories.
        File.WriteAllText(config, string.Join('\n',
            "daemon off;",
            "worker_processes 1;",
            $"pid {pid};",
            $"error_log {Path.Combine(folder, "error.log")};",
            "events { worker_connections 64; }",
            "http {",
            "  access_log off;",
            $"  client_body_temp_path {Path.Combine(folder, "body")};",
            $"  proxy_temp_path {Path.Combine(folder, "proxy")};",
            $"  fastcgi_temp_path {Path.Combine(folder, "fastcgi")};",
            $"  uwsgi_temp_path {Path.Combine(folder, "uwsgi")};",
            $"  scgi_temp_path {Path.Combine(folder, "scgi")};",
            "  types { application/json json; text/plain manifest; application/zip pkg; image/png png; image/jpeg jpg; }",
            "  server {",
            $"    listen 127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)};",
            $"    root {root};",
            "    location ~ \\.pkg$ { add_header Cache-Control \"public, max-age=31536000, immutable\"; }",
            "    location / { add_header Cache-Control no-cache; }",
            "  }",
            "}",
            string.Empty));

        // Watching starts before nginx does, so a pid file written at once is not missed. Created
        // and Changed may both fire, hence TrySetResult, which tolerates a second call.
        using var watcher = new FileSystemWatcher(folder, "nginx.pid") { EnableRaisingEvents = true };
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        watcher.Created += (_, _) => ready.TrySetResult();
        watcher.Changed += (_, _) => ready.TrySetResult();
        var info = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true };
        // The error log is also given by -e because nginx opens a log before it has read the
        // configuration.
        foreach (var argument in new[] { "-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log") })
        {
            info.ArgumentList.Add(argument);
        }

        process = Process.Start(info)!;
        var exited = process.WaitForExitAsync();
        // Covers a pid file that already exists by now, without depending on the watcher's event.
        if (File.Exists(pid))
        {
            ready.TrySetResult();
        }

        // Whichever comes first decides: the pid file means ready, while an exit means a failed
        // start, such as a rejected configuration, and is reported with nginx's own output.
        var first = Task.WhenAny(ready.Task, exited).WaitAsync(Bound).GetAwaiter().GetResult();
        if (first == exited)
        {
            throw new InvalidOperationException($"nginx stopped at start: {process.StandardError.ReadToEnd()} {ReadLog()}");
        }

        Address = new Uri($"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/");
    }

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Binary { get; } = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx", "/usr/local/bin/nginx" }.FirstOrDefault(File.Exists);

    public int Port { get; }

    public Uri Address { get; }

    /// <summary>
    /// Here root is the tree to serve, and folder receives the configuration, pid file, logs and
    /// temp files.
    /// </summary>
    public static NginxServer Start(string root, string folder) =>
        new(Binary ?? throw new InvalidOperationException("nginx is not installed"), root, folder);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The whole tree is killed because nginx serves from a worker process beneath the one
            // started here.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(Bound);
        }

        process.Dispose();
    }

    /// <summary>
    /// Gives an empty string when nginx stopped before creating its log, so the start error can
    /// still be built.
    /// </summary>
    private string ReadLog()
    {
        var log = Path.Combine(folder, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : string.Empty;
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The probe is closed on return, which frees that
    /// number for nginx to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>A test that needs nginx; skipped with the reason where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this reason; left null, the test
    /// runs as an ordinary fact.
    /// </summary>
    public NginxFactAttribute()
    {
        if (NginxServer.Binary is null)
        {
            Skip = "nginx is not installed (apt-get install nginx runs this test)";
        }
    }
}
