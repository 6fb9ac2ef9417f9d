using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using ComicReader.Local;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;

namespace ComicReader.Launch;

/// <summary>
/// How a second start on a data folder reaches the run that holds it: that run listens on a Unix domain
/// socket only its user can use (mode 0600 in the user's runtime folder, or in the data folder; the
/// peer's user is checked too); a second start connects, sends a small <see cref="RunningInstanceMessage"/>
/// and exits. The run brings its window forward and opens the paths the way it opens dropped files. Only
/// the run holding the folder's lock listens, so a socket file left by a killed run is simply replaced.
/// </summary>
public sealed class RunningInstanceChannel : IDisposable
{
    public const string SocketFileName = "comic-reader.sock";

    /// <summary>Longest socket path the system takes (sun_path holds 108 bytes with its terminator).</summary>
    private const int MaxSocketPathBytes = 107;

    /// <summary>A bound on one exchange, so a peer that connects and says nothing cannot hold the channel.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private static readonly byte[] Accepted = "ok\n"u8.ToArray();
    private static readonly byte[] Refused = "refused\n"u8.ToArray();

    private readonly Socket listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<IReadOnlyList<string>> arrived = new();
    private readonly List<string> waitingPaths = [];
    private Runtime? runtime;

    private RunningInstanceChannel(Socket listener, string path)
    {
        this.listener = listener;
        SocketPath = path;
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Where this run listens.</summary>
    public string SocketPath { get; }

    /// <summary>
    /// Where the run holding <paramref name="dataFolder"/> listens, best first: a name made from the folder
    /// in $XDG_RUNTIME_DIR (a per-user folder meant for sockets), the data folder itself, then a folder of
    /// the user's own (mode 0700) in the temporary folder. Paths too long for a socket are left out.
    /// </summary>
    public static IReadOnlyList<string> Candidates(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        var full = Path.GetFullPath(dataFolder);
        var tag = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16];
        var candidates = new List<string>();
        if (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } runtimeDir && Path.IsPathFullyQualified(runtimeDir) && Directory.Exists(runtimeDir))
        {
            candidates.Add(Path.Combine(runtimeDir, $"comic-reader-{tag}.sock"));
        }

        candidates.Add(Path.Combine(full, SocketFileName));
        candidates.Add(Path.Combine(UserTempFolder, $"{tag}.sock"));
        return candidates.Where(p => Encoding.UTF8.GetByteCount(p) <= MaxSocketPathBytes).ToList();
    }

    /// <summary>A folder for this user's sockets when there is no runtime folder (a deep data folder's path is too long for one).</summary>
    private static string UserTempFolder => Path.Combine(Path.GetTempPath(), $"comic-reader-{SocketPeer.UserId}");

    /// <summary>The folder a socket goes in is made for the user alone, or found so; one anybody else could write is not used.</summary>
    private static bool PrepareFolder(string socketPath)
    {
        var folder = Path.GetDirectoryName(socketPath)!;
        if (folder != UserTempFolder.TrimEnd(Path.DirectorySeparatorChar) || OperatingSystem.IsWindows())
        {
            return true;
        }

        const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, UserOnly);
        }

        return File.GetUnixFileMode(folder) == UserOnly;
    }

    /// <summary>
    /// Starts listening for later starts. Call only while holding the data folder's lock: whatever is at
    /// the socket's path then is a leftover of a run that ended (killed, say) and is replaced. Null, with a
    /// log line, when no socket can be made here; the app runs on, and a second start only says it is running.
    /// </summary>
    public static RunningInstanceChannel? Listen(string dataFolder)
    {
        foreach (var path in Candidates(dataFolder))
        {
            Socket? socket = null;
            try
            {
                if (!PrepareFolder(path))
                {
                    Log.Info($"A later start cannot reach this run through {path} (its folder is open to other users)");
                    continue;
                }

                if (File.Exists(path))
                {
                    File.Delete(path);
                }

                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                if (!OperatingSystem.IsWindows())
                {
                    // Only the user may connect: the system checks write permission on the socket file.
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
                socket.Listen(4);
                return new RunningInstanceChannel(socket, path);
            }
            catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
            {
                socket?.Dispose();
                Log.Info($"A later start cannot reach this run through {path} ({e.Message})");
            }
        }

        return null;
    }

    /// <summary>
    /// Tells the run holding <paramref name="dataFolder"/> to come forward and open <paramref name="paths"/>
    /// (made absolute against this start's folder). False, with the reason, when no run answered.
    /// </summary>
    public static bool TryHandOver(string dataFolder, IReadOnlyList<string> paths, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var message = RunningInstanceMessage.Encode([.. paths.Select(p => Path.GetFullPath(p))], out problem);
        if (message is null)
        {
            return false;
        }

        problem = "no running app listens for this data folder";
        foreach (var path in Candidates(dataFolder))
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.SendTimeout = socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
                socket.Connect(new UnixDomainSocketEndPoint(path));
                if (!SocketPeer.IsSameUser(socket))
                {
                    // The paths a user opens are theirs: never told to another user's process.
                    problem = $"{path} belongs to another user";
                    continue;
                }

                socket.Send(message);
                socket.Shutdown(SocketShutdown.Send);
                var answer = new byte[16];
                var read = socket.Receive(answer);
                if (answer.AsSpan(0, read).SequenceEqual(Accepted))
                {
                    problem = null;
                    return true;
                }

                problem = "the running app refused the request";
            }
            catch (SocketException e)
            {
                problem = e.Message;
            }
        }

        return false;
    }

    /// <summary>
    /// From now on requests reach <paramref name="target"/>: each is handed to the frame through its
    /// background results (those that came before are handed at once), the window comes forward, and its
    /// paths open once the library can take them (at once when it is up).
    /// </summary>
    public void Attach(Runtime target)
    {
        ArgumentNullException.ThrowIfNull(target);
        runtime = target;
        target.AddPhaseHandler(FramePhase.EndOfFrame, OpenWaitingPaths);
        target.AddFrameDemand(() => waitingPaths.Count > 0 ? 0.25 : double.PositiveInfinity);
        HandArrived();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try
        {
            File.Delete(SocketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Replaced by the next run that holds the folder.
        }

        stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            using (peer)
            {
                await AnswerAsync(peer).ConfigureAwait(false);
            }
        }
    }

    /// <summary>One request, read whole within its bounds and answered; a bad one is refused and logged, and the channel goes on.</summary>
    private async Task AnswerAsync(Socket peer)
    {
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        bounded.CancelAfter(Patience);
        try
        {
            if (!SocketPeer.IsSameUser(peer))
            {
                Log.Warning("A request from another user to this run was refused");
                await peer.SendAsync(Refused, bounded.Token).ConfigureAwait(false);
                return;
            }

            var buffer = new byte[RunningInstanceMessage.MaxBytes + 1];
            var length = 0;
            while (length < buffer.Length)
            {
                var read = await peer.ReceiveAsync(buffer.AsMemory(length), bounded.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                length += read;
            }

            var paths = RunningInstanceMessage.Parse(buffer.AsSpan(0, length), out var problem);
            if (paths is null)
            {
                Log.Warning($"A request from a later start was refused: {problem}");
                await peer.SendAsync(Refused, bounded.Token).ConfigureAwait(false);
                return;
            }

            arrived.Enqueue(paths);
            HandArrived();
            await peer.SendAsync(Accepted, bounded.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            Log.Info($"A request from a later start was dropped ({e.Message})");
        }
    }

    /// <summary>Passes what arrived to the frame, once there is a run to pass it to.</summary>
    private void HandArrived()
    {
        if (runtime is not { } target)
        {
            return;
        }

        while (arrived.TryDequeue(out var paths))
        {
            target.Work.Post(() => Deliver(target, paths));
        }
    }

    private void Deliver(Runtime target, IReadOnlyList<string> paths)
    {
        Log.Info(paths.Count == 0
            ? "Another start asked this run to come forward"
            : $"Another start handed this run {string.Join(", ", paths)}");
        target.Host.BringToFront();
        waitingPaths.AddRange(paths);
        OpenWaitingPaths();
    }

    /// <summary>The paths open as dropped files do, once the library that opens them is there (a run still starting keeps them till then).</summary>
    private void OpenWaitingPaths()
    {
        if (waitingPaths.Count == 0 || runtime?.FindObjectsOfType<LocalShelfKeeper>().FirstOrDefault() is not { } keeper)
        {
            return;
        }

        var paths = waitingPaths.ToArray();
        waitingPaths.Clear();
        keeper.OpenPaths(paths);
    }
}
