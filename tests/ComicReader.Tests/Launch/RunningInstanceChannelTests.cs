/*
 * Covers the hand-over from a later start to the running app at three levels.
 * RunningInstanceMessage is tested as plain bytes, with Parse and Encode refusing whatever breaks
 * the format or its bounds and giving a reason. RunningInstanceChannel is tested over real Unix
 * sockets: Listen binds a path derived from the data folder, TryHandOver connects to it, and
 * Exchange sends raw bytes that Encode would not produce. The last test attaches a channel to a
 * running app and follows a book into the reader.
 */
using System.Net.Sockets;
using System.Text;
using ComicReader.Core;
using ComicReader.Launch;
using ComicReader.Tests.EndToEnd;
using ComicReader.Tests.Local;

namespace ComicReader.Tests.Launch;

/// <summary>
/// A later start on the same data folder reaches the running app through a user-only socket: the
/// window comes forward and the paths it was given open as dropped files do; anything else is refused.
/// </summary>
public sealed class RunningInstanceChannelTests : IDisposable
{
    private readonly string folder = TestRun.NewFolderPath();

    public RunningInstanceChannelTests() => Directory.CreateDirectory(folder);

    public void Dispose() => AppFixture.DeleteFolder(folder);

    /// <summary>
    /// Each message is paired with a part of the expected reason. The overlong path is a slash plus
    /// MaxPathLength letters, one over the bound, and the repeated line comes once more than
    /// MaxPaths. The last message has 71 lines of 4007 bytes after a 15-byte greeting line, 284,512
    /// bytes in all, which must be over MaxBytes.
    /// </summary>
    public static TheoryData<string, string> RefusedMessages() => new()
    {
        { string.Empty, "cut short" },
        { "comic-reader 1", "cut short" },
        { "comic-reader 2\n", "not a message of this app" },
        { "GET / HTTP/1.1\r\n\r\n", "not a message of this app" },
        { "comic-reader 1\nopen relative/book.cbz\n", "not absolute" },
        { "comic-reader 1\nopen \n", "empty" },
        { "comic-reader 1\nopen /books/a\u0007b.cbz\n", "control characters" },
        { "comic-reader 1\nopen /books/a.cbz\rrm -rf\n", "control characters" },
        { "comic-reader 1\ndelete /books/a.cbz\n", "not an open request" },
        { "comic-reader 1\nopen /" + new string('a', RunningInstanceMessage.MaxPathLength) + "\n", "too long" },
        { "comic-reader 1\n" + string.Concat(Enumerable.Repeat("open /a.cbz\n", RunningInstanceMessage.MaxPaths + 1)), "more than" },
        { "comic-reader 1\nopen /" + new string('a', 4000) + "\n" + string.Concat(Enumerable.Repeat("open /" + new string('b', 4000) + "\n", 70)), "longer than" },
    };

    [Theory]
    [MemberData(nameof(RefusedMessages))]
    public void A_message_that_is_not_a_small_list_of_absolute_paths_is_refused(string message, string reason)
    {
        Assert.Null(RunningInstanceMessage.Parse(Encoding.UTF8.GetBytes(message), out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    /// <summary>Messages exactly at each bound, which are taken whole.</summary>
    public static TheoryData<string> MessagesAtTheBounds()
    {
        // As many bytes as a message may hold: long paths, the last one as long as the rest leaves room for.
        var text = new StringBuilder(RunningInstanceMessage.Greeting).Append('\n');
        // The text is plain ASCII, so its length in characters is also its length in bytes. The
        // loop ends when no more than 7 characters are left, the size of the shortest line, "open
        // /" with its newline.
        while (RunningInstanceMessage.MaxBytes - text.Length > "open /\n".Length)
        {
            // The length counts the path with its slash, and "open " and the newline take 6 more.
            // With 20 bytes left the path gets 14, and the line fills the 20 exactly.
            var length = Math.Min(RunningInstanceMessage.MaxPathLength, RunningInstanceMessage.MaxBytes - text.Length - "open \n".Length);
            text.Append("open /").Append('c', length - 1).Append('\n');
        }

        // In turn these reach the greatest number of paths, the longest single path with its slash
        // counted, and the size limit of the whole message.
        return new()
        {
            RunningInstanceMessage.Greeting + "\n" + string.Concat(Enumerable.Repeat("open /a.cbz\n", RunningInstanceMessage.MaxPaths)),
            RunningInstanceMessage.Greeting + "\nopen /" + new string('b', RunningInstanceMessage.MaxPathLength - 1) + "\n",
            text.ToString(),
        };
    }

    [Theory]
    [MemberData(nameof(MessagesAtTheBounds))]
    public void A_message_exactly_at_a_bound_is_taken(string message)
    {
        var bytes = Encoding.UTF8.GetBytes(message);
        Assert.True(bytes.Length <= RunningInstanceMessage.MaxBytes);
        var paths = RunningInstanceMessage.Parse(bytes, out var problem);
        Assert.Null(problem);
        Assert.NotNull(paths);
        // Each path ends in one newline and so does the greeting, hence the one taken off.
        Assert.Equal(message.Count(c => c == '\n') - 1, paths.Count);
        // Encoding the parsed paths must give back the same bytes, which ties both directions to
        // one format and one set of bounds.
        Assert.Equal(bytes, RunningInstanceMessage.Encode(paths, out _));
    }

    /// <summary>
    /// A newline inside a path would split it into two request lines on the other side, so Encode
    /// has to refuse it before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("relative/book.cbz", "not absolute")]
    [InlineData("/books/a\nopen /etc/passwd", "control characters")]
    [InlineData("", "empty")]
    public void Paths_a_message_cannot_carry_are_not_encoded(string path, string reason)
    {
        // The first path is fine, yet the result is null: one bad path refuses the whole list
        // instead of being left out.
        Assert.Null(RunningInstanceMessage.Encode(["/books/fine.cbz", path], out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        Assert.Null(RunningInstanceMessage.Encode(Enumerable.Repeat("/a.cbz", RunningInstanceMessage.MaxPaths + 1).ToList(), out problem));
        Assert.Contains("more than", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Paths_go_over_whole_and_text_that_is_not_utf8_is_refused()
    {
        string[] paths = ["/home/reader/Comics/Space Tales.cbz", "/home/reader/Comics/Ночь/том 1", "/tmp/a b/c.cb7"];
        var message = RunningInstanceMessage.Encode(paths, out var problem);
        Assert.Null(problem);
        Assert.Equal(paths, RunningInstanceMessage.Parse(message, out _));
        // No paths is a valid message, which parses to an empty list and not to null. It is the
        // request that only brings the window forward.
        Assert.Empty(RunningInstanceMessage.Parse(RunningInstanceMessage.Encode([], out _), out _)!);

        // 0xC3 starts a two-byte UTF-8 character, but 0x28 is not a continuation byte, so strict
        // decoding has to fail here instead of putting in a replacement character.
        byte[] broken = [.. "comic-reader 1\nopen /a"u8, 0xC3, 0x28, (byte)'\n'];
        Assert.Null(RunningInstanceMessage.Parse(broken, out problem));
        Assert.Equal("not UTF-8 text", problem);
    }

    [Fact]
    public void The_socket_is_for_its_user_only_and_one_left_by_a_killed_run_does_not_block_the_next()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // The first candidate is the path that Listen is expected to take, so the dead socket has
        // to lie exactly there.
        var path = RunningInstanceChannel.Candidates(data)[0];

        // A killed run leaves its socket file behind: bound, never removed, nobody listening. (A socket
        // closed here removes its own file, so the file is moved out from under it first.)
        var bound = path + ".killed";
        using (var killed = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            killed.Bind(new UnixDomainSocketEndPoint(bound));
            killed.Listen(1);
            File.Move(bound, path);
        }

        Assert.True(File.Exists(path));
        // The file exists but nobody answers, so the hand-over reports a problem and returns false
        // without throwing.
        Assert.False(RunningInstanceChannel.TryHandOver(data, [], out var problem));
        Assert.NotNull(problem);

        using (var channel = RunningInstanceChannel.Listen(data))
        {
            Assert.NotNull(channel);
            Assert.Equal(path, channel.SocketPath);
            // The mode must be exactly read and write for the owner, with no bits for group or
            // others.
            Assert.True(!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), "the socket is not for its user only");
            // No runtime is attached to the channel here, so accepting a message must not depend
            // on the app being ready for it.
            Assert.True(RunningInstanceChannel.TryHandOver(data, [], out problem), problem);
        }

        // A run that ends removes its socket; a plain file in its place is replaced as well.
        Assert.False(File.Exists(path));
        // An ordinary file at the socket path would make a plain bind fail, so Listen has to clear
        // it away first.
        File.WriteAllText(path, "not a socket");
        using var next = RunningInstanceChannel.Listen(data);
        Assert.True(RunningInstanceChannel.TryHandOver(data, [], out problem), problem);
    }

    [Fact]
    public void A_refused_request_is_answered_so_and_the_channel_goes_on_serving()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        using var channel = RunningInstanceChannel.Listen(data)!;

        // The three exchanges share one channel, so the final "ok" shows that neither the
        // malformed message nor the oversized one ended its loop.
        Assert.Equal("refused\n", Exchange(channel.SocketPath, "comic-reader 1\nopen ../../etc/passwd\n"u8.ToArray()));
        Assert.Equal("refused\n", Exchange(channel.SocketPath, new byte[RunningInstanceMessage.MaxBytes + 10]));
        Assert.Equal("ok\n", Exchange(channel.SocketPath, "comic-reader 1\nopen /books/a.cbz\n"u8.ToArray()));
    }

    [Fact]
    public void A_later_start_brings_the_window_forward_and_its_book_opens_in_the_running_reader_even_while_it_starts()
    {
        using var fixtures = new ComicFixtures();
        var cbz = fixtures.Cbz("Handed Over.cbz", 4);
        using var run = new AppRun();
        using var channel = RunningInstanceChannel.Listen(run.DataFolder)!;

        // Sent while the run is still on its loading screen: kept until the library can open it.
        Assert.True(RunningInstanceChannel.TryHandOver(run.DataFolder, [cbz], out var problem), problem);
        // Attaching comes after the hand-over, so the request has to be waiting in the channel and
        // be delivered from there.
        channel.Attach(run.Runtime);
        // The book is recognised by its origin, which must be the path that was sent, in a page
        // controller that is active.
        run.RunUntil(() => Game.MenuRoot?.PageController is { IsActiveAndEnabled: true, Chapter.LocalOrigin: { } origin } && origin == cbz, "the handed-over book opened in the reader");
        // One hand-over asks for the window once, even though it also carries a book.
        Assert.Equal(1, run.Host.BringToFrontRequests);

        // Asked only to come forward, the run does just that.
        Assert.True(RunningInstanceChannel.TryHandOver(run.DataFolder, [], out problem), problem);
        run.RunUntil(() => run.Host.BringToFrontRequests == 2, "the window was asked forward again");
        // The request without paths must leave the open book as it was.
        Assert.Equal(cbz, Game.MenuRoot!.PageController!.Chapter!.LocalOrigin);
    }

    /// <summary>
    /// Sends raw bytes as a client and returns the answer as text, going past Encode so that
    /// messages it would refuse can still reach the channel.
    /// </summary>
    private static string Exchange(string socketPath, byte[] message)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // If no answer comes, the receive fails after 30 seconds and the test does not hang.
        socket.ReceiveTimeout = 30_000;
        socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        try
        {
            socket.Send(message);
            // Closing only the sending side marks the end of the message for the reader while the
            // answer can still come back.
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            // A message past the bound may be cut off mid-send; the answer still comes.
        }

        var answer = new byte[32];
        var read = socket.Receive(answer);
        return Encoding.UTF8.GetString(answer, 0, read);
    }
}
