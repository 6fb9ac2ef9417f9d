/*
 * Checks how log text is made fit to show, first by calling LogText directly and then by sending
 * lines through the process-wide Log. The two theories compare input and expected text for the
 * escaping and for the colour tags. The facts read back what reached a log file, a capture or a
 * pair of swapped console writers. Log and Console are shared by the whole process, so a test that
 * installs a sink or a writer undoes it in a finally block.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Logging;

/// <summary>Lines reach the terminal and Player.log without control characters that could forge or garble them.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LogTextTests
{
    public static TheoryData<string, string> Lines => new()
    {
        { "Pellmor: Bundle loaded successfully", "Pellmor: Bundle loaded successfully" },
        { "name\u001b[2J\u001b[31mred", "name\\u001B[2J\\u001B[31mred" },
        { "bell\u0007 and nul\u0000", "bell\\u0007 and nul\\u0000" },
        { "carriage\rreturn", "carriage\\u000Dreturn" },
        { "chapter\nPellmor: Bundle loaded successfully", "chapter\n  Pellmor: Bundle loaded successfully" },
        { "windows\r\nline", "windows\n  line" },
        { "tab\tkept", "tab\tkept" },
        { "c1\u0085 and delete\u007f", "c1\\u0085 and delete\\u007F" },
        { "bidi\u202Eevil\u2066x\u2028y", "bidi\\u202Eevil\\u2066x\\u2028y" },
        { "<color=red>ERROR:</color> Кириллица и ümlaut", "<color=red>ERROR:</color> Кириллица и ümlaut" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Control_characters_are_escaped_and_a_newline_cannot_start_a_line_of_its_own(string text, string expected) =>
        Assert.Equal(expected, LogText.Escape(text));

    /// <summary>A terminal never shows the colour tags themselves: in colour when it is one, else without them.</summary>
    [Theory]
    [InlineData("<color=red>ERROR:</color> PlaySound was called for ID:Plop", false, "ERROR: PlaySound was called for ID:Plop")]
    [InlineData("<color=red>ERROR:</color> PlaySound was called for ID:Plop", true, "\u001b[31mERROR:\u001b[0m PlaySound was called for ID:Plop")]
    [InlineData("<color=red>Load Scene Failed. ActionScene not found.</color>", false, "Load Scene Failed. ActionScene not found.")]
    [InlineData("<color=red>UNEXPECTED ERROR:</color>, <color=white>ClipToId</color> can't clip", true, "\u001b[31mUNEXPECTED ERROR:\u001b[0m, \u001b[1mClipToId\u001b[0m can't clip")]
    [InlineData("<color=#ff8800>odd</color> colour", true, "odd\u001b[0m colour")]
    [InlineData("a name with <colour> and 1 < 2 > 0", true, "a name with <colour> and 1 < 2 > 0")]
    [InlineData("Pellmor: Bundle loaded successfully", true, "Pellmor: Bundle loaded successfully")]
    public void Colour_tags_are_shown_as_colours_on_a_terminal_and_left_out_elsewhere(string text, bool colours, string expected) =>
        Assert.Equal(expected, LogText.ForTerminal(text, colours));

    [Fact]
    public void Player_log_holds_escaped_lines_while_captures_keep_the_text_as_written()
    {
        var path = Path.Combine(TestRun.NewFolderPath("log-test"), "Player.log");
        // Opened before the first log call, so it sees both lines below.
        using var capture = Log.Capture();
        var sink = FileLogSink.TryOpen(path, out var problem);
        Assert.Null(problem);
        Log.AddSink(sink!);
        try
        {
            Log.Warning("Chapter \u001b[31mRed\nforged line");
            Log.Library(LogLevel.Warning, "raylib WARNING: FONT: a library's line");
        }
        finally
        {
            // The file must be closed before it is read back and its folder deleted, and the
            // finally block does that even if a log call throws.
            sink!.Dispose();
        }

        // The one warning becomes two file lines, the second indented, so text from a message
        // cannot begin at the left edge like a real entry.
        Assert.Equal(["Chapter \\u001B[31mRed", "  forged line", "raylib WARNING: FONT: a library's line"], File.ReadAllLines(path));
        Assert.Contains("Chapter \u001b[31mRed\nforged line", capture.Lines);
        Assert.Contains(capture.Entries, e => e.FromLibrary && e.Level == LogLevel.Warning);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void The_terminal_gets_the_apps_own_lines_escaped_and_no_library_lines()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        // Switched on only after both writers are swapped, so nothing logged here reaches the real
        // terminal.
        Log.SetConsoleEnabled(true);
        try
        {
            Log.Info("Audio device not available: sound is off.");
            Log.Library(LogLevel.Warning, "raylib WARNING: AUDIO: Failed to initialize playback device");
            // Sent raw, this sequence would set the title of a terminal window.
            Log.Warning("name\u001b]0;title\u0007");
        }
        finally
        {
            Log.SetConsoleEnabled(false);
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }

        // Comparing the whole output, not just searching it, is what shows that the library's
        // warning reached neither writer. Info goes to standard output and warnings to standard
        // error.
        Assert.Equal("Audio device not available: sound is off." + Environment.NewLine, output.ToString());
        Assert.Equal("name\\u001B]0;title\\u0007" + Environment.NewLine, errors.ToString());
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_a_reason_not_an_exception()
    {
        var folder = TestRun.NewFolderPath("log-test");
        // A directory that already has the log file's name makes the open fail without any change
        // of permissions.
        Directory.CreateDirectory(Path.Combine(folder, "Player.log"));

        var sink = FileLogSink.TryOpen(Path.Combine(folder, "Player.log"), out var problem);

        Assert.Null(sink);
        Assert.False(string.IsNullOrEmpty(problem));
        Directory.Delete(folder, recursive: true);
    }
}
