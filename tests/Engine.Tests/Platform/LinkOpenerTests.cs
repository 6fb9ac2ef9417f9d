/*
 * Checks which addresses LinkOpener passes to the system's opener program. A
 * RecordingProcessStarter notes each program start instead of running it, and is given the names
 * of the programs it should treat as installed. The tests then look at the result of TryOpen, the
 * recorded starts and the captured log lines.
 */
using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class LinkOpenerTests
{
    /// <summary>
    /// Covers missing text, other schemes, a leading dash, no scheme, quotes and shell characters,
    /// spaces and control characters, excessive length, an empty host and a non-ASCII host.
    /// </summary>
    public static TheoryData<string?> RefusedLinks() =>
    [
        null,
        "",
        "javascript:alert(1)",
        "file:///etc/passwd",
        "smb://server/share",
        "ftp://example.com/file",
        "-https://example.com",
        "--help",
        "www.example.com/page",
        "/relative/path",
        "\"https://example.com\"",
        "https://example.com/\"--new-window",
        "https://example.com/'x'",
        "https://example.com/$(touch /tmp/pwned)",
        "https://example.com/`id`",
        "https://example.com/\nhttps://evil.example",
        "https://example.com/\r\nX: y",
        "https://example.com/ page",
        "https://example.com/\u0000",
        "https://" + new string('a', 3000) + ".com",
        "https:///nohost",
        "http://exa mple.com",
        "https://пример.рф",
    ];

    [Theory]
    [MemberData(nameof(RefusedLinks))]
    public void Anything_but_a_plain_http_or_https_address_opens_nothing_and_says_why(string? url)
    {
        // An opener is available here, so an empty Started list can only mean that the link was
        // refused.
        var starter = new RecordingProcessStarter("xdg-open", "open");
        using var cap = Log.Capture();
        Assert.False(new LinkOpener(starter, "xdg-open").TryOpen(url));
        Assert.Empty(starter.Started);
        // Requires exactly one matching line without a line break, even when the link contains
        // one.
        var line = Assert.Single(cap.Lines, l => l.StartsWith("Link not opened (", StringComparison.Ordinal) && !l.Contains('\n'));
        // The 3000-letter host cannot be logged in full within this limit.
        Assert.True(line.Length < 400, "the log line stays short");
    }

    /// <summary>
    /// The scheme and host come out in lower case and an empty path becomes "/", while the query,
    /// the %20 and the fragment stay as given.
    /// </summary>
    [Theory]
    [InlineData("https://www.instagram.com/authors/", "https://www.instagram.com/authors/")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a?b=1&c=%20#top", "https://example.com/a?b=1&c=%20#top")]
    [InlineData("https://example.com/(info)", "https://example.com/(info)")]
    public void A_web_address_is_handed_to_the_opener_as_one_argument(string url, string expected)
    {
        var starter = new RecordingProcessStarter("xdg-open");
        Assert.True(new LinkOpener(starter, "xdg-open").TryOpen(url));
        var (program, arguments) = Assert.Single(starter.Started);
        Assert.Equal("xdg-open", program);
        Assert.Equal([expected], arguments);
    }

    [Fact]
    public void Without_an_opener_on_the_system_nothing_is_started()
    {
        // With no names given, the starter has no program to offer, so a valid link still returns
        // false.
        var starter = new RecordingProcessStarter();
        using var cap = Log.Capture();
        Assert.False(new LinkOpener(starter, "xdg-open").TryOpen("https://example.com/"));
        Assert.Empty(starter.Started);
        Assert.True(cap.Contains("no xdg-open"));
    }
}
