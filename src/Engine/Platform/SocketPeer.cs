using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Who is at the other end of a Unix domain socket, as the kernel tells it (SO_PEERCRED): a channel meant
/// for the user's own processes checks the peer runs as the same user, beside the socket file's mode.
/// </summary>
public static partial class SocketPeer
{
    private const int SolSocket = 1;
    private const int SoPeerCred = 17;

    /// <summary>True when the connected peer runs as this process's user; false when it does not or cannot be told.</summary>
    public static bool IsSameUser(Socket socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the socket file's mode is the guard.
            return true;
        }

        try
        {
            // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
            Span<byte> credentials = stackalloc byte[12];
            var length = socket.GetRawSocketOption(SolSocket, SoPeerCred, credentials);
            return length >= 8 && MemoryMarshal.Read<uint>(credentials[4..8]) == UserId;
        }
        catch (Exception e) when (e is SocketException or EntryPointNotFoundException or DllNotFoundException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The user this process runs as (its effective user id).</summary>
    public static uint UserId => EffectiveUserId();

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint EffectiveUserId();
}
