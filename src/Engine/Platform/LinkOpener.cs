using System.Text;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Opens web links in the system browser. Only absolute http and https addresses are opened, and
/// only ones made of plain URL characters: the address is handed to the desktop's opener
/// (xdg-open, or open on macOS) as one argument, with no shell, and anything else is refused with
/// a log line that says why.
/// </summary>
public sealed class LinkOpener
{
    public const int MaxLength = 2000;

    private readonly IProcessStarter starter;
    private readonly string opener;

    /// <param name="starter">Starts the opener; the real process starter by default.</param>
    /// <param name="openerProgram">The program given the address; xdg-open (open on macOS) by default.</param>
    public LinkOpener(IProcessStarter? starter = null, string? openerProgram = null)
    {
        this.starter = starter ?? SystemProcessStarter.Instance;
        opener = openerProgram ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    /// <summary>Opens <paramref name="url"/> when it is safe to; false (logged with the reason) otherwise.</summary>
    public bool TryOpen(string? url)
    {
        if (!TryValidate(url, out var address, out var reason))
        {
            Log.Warning($"Link not opened ({reason}): {Preview(url)}");
            return false;
        }

        if (!starter.IsAvailable(opener))
        {
            Log.Warning($"Link not opened (no {opener} on this system): {address}");
            return false;
        }

        if (!starter.Start(opener, [address]))
        {
            Log.Warning($"Link not opened ({opener} did not start): {address}");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Whether <paramref name="url"/> may be opened, and the address to hand over. Refused: empty
    /// text, more than <see cref="MaxLength"/> characters, control characters or spaces, quotes,
    /// backslashes, '$' or '`' (nothing a shell or an opener script could read as syntax), relative
    /// addresses, schemes other than http and https, and addresses without a host.
    /// </summary>
    public static bool TryValidate(string? url, out string address, out string reason)
    {
        address = string.Empty;
        if (string.IsNullOrEmpty(url))
        {
            reason = "empty address";
            return false;
        }

        if (url.Length > MaxLength)
        {
            reason = $"longer than {MaxLength} characters";
            return false;
        }

        foreach (var c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "control character or space";
                return false;
            }

            if (c is '"' or '\'' or '`' or '\\' or '$' or '<' or '>' or '{' or '}' or '|' or '^')
            {
                reason = $"character '{c}' is not allowed";
                return false;
            }

            if (c > '~')
            {
                reason = "non-ASCII character (percent-encode it)";
                return false;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme '{uri.Scheme}' is not http or https";
            return false;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "no host";
            return false;
        }

        address = uri.AbsoluteUri;
        reason = string.Empty;
        return true;
    }

    /// <summary>The refused text as one short log-safe line.</summary>
    private static string Preview(string? url)
    {
        if (url == null)
        {
            return "(none)";
        }

        var text = new StringBuilder();
        foreach (var c in url.Length > 120 ? url[..120] : url)
        {
            text.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }

        if (url.Length > 120)
        {
            text.Append($"... ({url.Length} characters)");
        }

        return text.ToString();
    }
}
