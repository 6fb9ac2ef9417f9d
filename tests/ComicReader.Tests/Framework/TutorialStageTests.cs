/*
 * Checks how TutorialManager remembers which stages were shown, as a small binary file with one
 * byte per TutorialId, and how it opens tutorial popups through the UI queue. Tests work on the
 * file from both sides: they mark or show a stage and read the raw bytes, or they write bytes and
 * call Relaunch to see what a second manager makes of them. In the file the manager writes, the
 * flags start at byte 27, so stage n is byte 27 + n. The settings are shared with the relaunched
 * manager, and TutorialStage there holds the last standard stage reached.
 */
using System.Buffers.Binary;
using ComicReader.Menu;
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Tests.Framework;

public sealed class TutorialStageTests
{
    /// <summary>
    /// Reads the disk anew at each call, so a "before" and an "after" are separate arrays that can
    /// be compared.
    /// </summary>
    private static byte[] ReadFile() => File.ReadAllBytes(TutorialManager.FilePath);

    /// <summary>Starts a second manager over the same data, as a later launch would.</summary>
    private static TutorialManager Relaunch(FrameworkFixture app)
    {
        // On a first launch the manager writes a cleared stream, as the first test shows. The flag
        // has to be off before the component is added, or the file under test would not be what
        // gets loaded.
        app.Settings.IsFirstLaunch = false;
        // Loading is finished when AddComponent returns; callers inspect StagesDone and the log
        // without running a frame.
        return new SceneObject("TutorialManager (later launch)").AddComponent<TutorialManager>();
    }

    [Fact]
    public void First_launch_writes_the_42_byte_stream_with_every_entry_cleared()
    {
        using var app = new FrameworkFixture();
        // The fixture has already started a manager as a first launch, so the file exists without
        // any call from the test.
        var bytes = ReadFile();

        // The length adds up as 17 bytes up to the record at offset 17, then 1 + 4 + 4 + 1 bytes
        // to the end of offset 26, 14 flags and a closing byte: 17 + 10 + 14 + 1 = 42.
        Assert.Equal(42, bytes.Length);
        Assert.Equal(0x00, bytes[0]);
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1)));
        Assert.Equal(-1, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(5)));
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(9)));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(13)));
        Assert.Equal(0x0F, bytes[17]);
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(18)));
        Assert.Equal(14, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(0x01, bytes[26]);
        // The end of a range is exclusive, so 27..41 covers bytes 27 to 40: the 14 entries counted
        // at offset 22, Stage0 to Stage13.
        Assert.All(bytes[27..41], b => Assert.Equal(0, b));
        Assert.Equal(0x0B, bytes[41]);
        Assert.False(app.Tutorial.IsFileOperationActive);
    }

    [Fact]
    public void Marking_stage_3_sets_byte_30_and_leaves_the_other_entries_and_a_later_launch_reads_it_back()
    {
        using var app = new FrameworkFixture();
        using var cap = Log.Capture();
        var before = ReadFile();

        app.Tutorial.MarkStageDone(TutorialId.Stage3);

        var after = ReadFile();
        // Stage 3 sits at 27 + 3 = 30.
        Assert.Equal(0x01, after[30]);
        for (var i = 0; i < after.Length; i++)
        {
            if (i != 30)
            {
                Assert.Equal(before[i], after[i]);
            }
        }

        Assert.True(cap.Contains("Saved file TutorialStages.s."));
        var later = Relaunch(app);
        Assert.True(cap.Contains("Loaded file TutorialStages.s."));
        Assert.True(later.WasStageShown(TutorialId.Stage3));
        // A neighbouring stage is checked too, so a load that is off by one or sets everything
        // would fail.
        Assert.False(later.WasStageShown(TutorialId.Stage2));
    }

    [Fact]
    public void A_standard_stage_below_the_last_one_logs_the_integrity_error_and_shows_nothing()
    {
        using var app = new FrameworkFixture();
        // With 5 as the last stage, a request for stage 2 goes backwards, and a standard stage may
        // not do that.
        app.Settings.TutorialStage = 5;
        using var cap = Log.Capture();

        Assert.False(app.Tutorial.ShowStage(TutorialId.Stage2, TutorialStage.standard));

        Assert.True(cap.Contains(" Standard stage will index less to last stage was called. Check integrity of Tutorial."));
        Assert.Equal(0, app.Ui.QueuedCount);
        // The refusal leaves no trace: the stage does not count as shown, so it can still be shown
        // later in a permitted way.
        Assert.False(app.Tutorial.WasStageShown(TutorialId.Stage2));
        Assert.Equal(5, app.Settings.TutorialStage);
    }

    [Fact]
    public void A_standard_stage_moves_the_last_stage_and_opens_the_popup_its_key_names()
    {
        using var app = new FrameworkFixture();
        using var cap = Log.Capture();
        var opened = new List<PopupId>();
        app.Ui.OnPopupOpen.Listen(id => opened.Add(id));

        Assert.True(app.Tutorial.ShowStage(TutorialId.Stage4, TutorialStage.standard));

        Assert.Equal(4, app.Settings.TutorialStage);
        Assert.True(cap.Contains("Tutorial stage Stage4."));
        // The stage number picks the popup: Stage4 opens Tutorial4.
        Assert.Equal([PopupId.Tutorial4], opened);
        // No frame has run yet, so the flag is on disk before the popup appears. Ending the app at
        // this point would still count the stage as shown.
        Assert.Equal(0x01, ReadFile()[27 + 4]);

        // Shown once only.
        Assert.False(app.Tutorial.ShowStage(TutorialId.Stage4, TutorialStage.standard));
        app.Settle();
        var popup = Assert.IsType<TutorialPopup>(Assert.Single(app.Shown));
        Assert.Equal(TutorialId.Stage4, popup.stage);
    }

    [Fact]
    public void An_independent_stage_ignores_and_keeps_the_last_stage()
    {
        using var app = new FrameworkFixture();
        app.Settings.TutorialStage = 5;

        // The same stage and last stage are refused as standard in the test above; the independent
        // kind skips that comparison and still marks the stage.
        Assert.True(app.Tutorial.ShowStage(TutorialId.Stage2, TutorialStage.independent));

        Assert.Equal(5, app.Settings.TutorialStage);
        Assert.True(app.Tutorial.WasStageShown(TutorialId.Stage2));
    }

    [Fact]
    public void With_the_tutorial_inactive_nothing_is_shown_or_written()
    {
        using var app = new FrameworkFixture();
        app.Settings.IsTutorialActive = false;
        var before = ReadFile();
        // Equal bytes alone would not reveal a file rewritten with the same content, so the write
        // time and the log are checked as well.
        var written = File.GetLastWriteTimeUtc(TutorialManager.FilePath);
        using var cap = Log.Capture();

        Assert.False(app.Tutorial.ShowStage(TutorialId.Stage0, TutorialStage.standard));

        Assert.Equal(before, ReadFile());
        Assert.Equal(written, File.GetLastWriteTimeUtc(TutorialManager.FilePath));
        Assert.False(cap.Contains("Saved file TutorialStages.s."));
        Assert.Equal(0, app.Ui.QueuedCount);
    }

    /// <summary>
    /// The first and the last stage are tried because the argument does not limit the reset:
    /// starting from Stage13 still clears Stage0 and Stage6.
    /// </summary>
    [Theory]
    [InlineData(TutorialId.Stage0)]
    [InlineData(TutorialId.Stage13)]
    public void Reset_from_any_stage_clears_every_entry(TutorialId from)
    {
        using var app = new FrameworkFixture();
        foreach (var stage in new[] { TutorialId.Stage0, TutorialId.Stage6, TutorialId.Stage13 })
        {
            app.Tutorial.MarkStageDone(stage);
        }

        app.Tutorial.ResetFromStage(from);

        Assert.All(ReadFile()[27..41], b => Assert.Equal(0, b));
        // Checks the flags in memory as well as the file, since a reset that reached only one of
        // them would make this run and the next launch disagree.
        Assert.All(Enum.GetValues<TutorialId>(), s => Assert.False(app.Tutorial.WasStageShown(s)));
    }

    [Fact]
    public void A_foreign_but_valid_stream_of_booleans_loads_whatever_its_length()
    {
        using var app = new FrameworkFixture();

        // Another writer's choice of ids and a general array record of three booleans.
        using (var s = new MemoryStream())
        using (var w = new BinaryWriter(s))
        {
            w.Write((byte)0x00);
            // The id 7 is used here and again as the array's object id, where the manager's own
            // file has 1. The loader must match the two and not expect a fixed number.
            w.Write(7);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            w.Write((byte)0x07); // BinaryArray
            w.Write(7); // object id
            w.Write((byte)0x00); // single-dimensional
            w.Write(1); // rank
            w.Write(3); // length
            w.Write((byte)0x00); // element type: primitive
            w.Write((byte)0x01); // boolean
            w.Write([(byte)1, (byte)0, (byte)1]);
            w.Write((byte)0x0B);
            w.Flush();
            File.WriteAllBytes(TutorialManager.FilePath, s.ToArray());
        }

        using var cap = Log.Capture();
        var later = Relaunch(app);

        // The array is taken over at its own length of three, neither padded to 14 nor refused.
        Assert.Equal([true, false, true], later.StagesDone);
        Assert.True(later.WasStageShown(TutorialId.Stage2));
        // Index 5 lies beyond the three entries; such a stage counts as not shown and does not
        // throw.
        Assert.False(later.WasStageShown(TutorialId.Stage5));
        Assert.DoesNotContain(cap.Lines, l => l.Contains("could not read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stream_whose_root_is_not_a_boolean_array_leaves_no_array()
    {
        using var app = new FrameworkFixture();
        // Laid out like the manager's file up to offset 25, but with a count of 2, 0x08 at offset
        // 26 where a boolean array has 0x01, and the four-byte values 5 and 6.
        var ints = new byte[] { 0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 0x0F, 1, 0, 0, 0, 2, 0, 0, 0, 0x08, 5, 0, 0, 0, 6, 0, 0, 0, 0x0B };
        File.WriteAllBytes(TutorialManager.FilePath, ints);

        var later = Relaunch(app);

        Assert.Null(later.StagesDone);
        Assert.False(later.WasStageShown(TutorialId.Stage0));
        // Marking has to work without an array: it builds a full set of 14 entries, which brings
        // the file back to 42 bytes.
        later.MarkStageDone(TutorialId.Stage1);
        Assert.Equal(42, ReadFile().Length);
        Assert.True(later.WasStageShown(TutorialId.Stage1));
    }

    [Fact]
    public void A_truncated_file_is_refused_and_the_flag_is_released_so_later_saves_still_work()
    {
        using var app = new FrameworkFixture();
        app.Tutorial.MarkStageDone(TutorialId.Stage1);
        // Keeps bytes 0 to 29, which ends after the flags of stages 0 to 2. The set flag of
        // Stage1, at byte 28, is still in there, yet the checks below expect it to be ignored: a
        // partly read array is not used.
        File.WriteAllBytes(TutorialManager.FilePath, ReadFile()[..30]);
        using var cap = Log.Capture();

        var later = Relaunch(app);

        Assert.Contains(cap.Lines, l => l.StartsWith("LoadArray could not read TutorialStages.s", StringComparison.Ordinal));
        // If the failed load left this flag set, the next save would be refused with the semaphore
        // message looked for below.
        Assert.False(later.IsFileOperationActive);
        Assert.All(Enum.GetValues<TutorialId>(), s => Assert.False(later.WasStageShown(s)));

        later.MarkStageDone(TutorialId.Stage2);
        Assert.True(cap.Contains("Saved file TutorialStages.s."));
        Assert.False(cap.Contains("SaveArray ws called when IO Semaphore was active."));
        Assert.Equal(0x01, ReadFile()[27 + 2]);
    }

    [Fact]
    public void A_later_launch_without_a_file_has_no_array_and_a_mark_starts_a_fresh_one()
    {
        using var app = new FrameworkFixture();
        // Removes the file the fixture's own manager wrote, to give a launch that is not the first
        // but finds nothing to read.
        File.Delete(TutorialManager.FilePath);

        var later = Relaunch(app);

        Assert.Null(later.StagesDone);
        Assert.True(later.ShowStage(TutorialId.Stage0, TutorialStage.standard));
        Assert.Equal(42, ReadFile().Length);
        Assert.Equal(0x01, ReadFile()[27]);
    }

    [Fact]
    public void Closing_a_stage_popup_that_calls_the_next_stage_replaces_it_through_the_queue()
    {
        using var app = new FrameworkFixture();
        app.Tutorial.ShowStage(TutorialId.Stage0, TutorialStage.standard);
        app.Settle();
        var first = Assert.IsType<TutorialPopup>(Assert.Single(app.Shown));
        Assert.Equal(TutorialOnExit.callNextStage, first.OnExitAction);

        // With callNextStage, closing asks for the following stage, and the popup goes away only
        // because the queue replaces it.
        first.CloseSelf();
        app.Settle();

        var second = Assert.IsType<TutorialPopup>(Assert.Single(app.Shown));
        Assert.Equal(TutorialId.Stage1, second.stage);
        Assert.Equal(1, app.Settings.TutorialStage);

        // When the next stage is not due the popup stays.
        app.Tutorial.MarkStageDone(TutorialId.Stage2);
        second.CloseSelf();
        app.Settle();
        Assert.Same(second, Assert.Single(app.Shown));
    }

    [Fact]
    public void The_last_stage_popup_closes_the_generic_way()
    {
        using var app = new FrameworkFixture();
        // Jumping straight to 13 is allowed: only going below the last stage is refused, skipped
        // stages are not.
        Assert.True(app.Tutorial.ShowStage(TutorialId.Stage13, TutorialStage.standard));
        app.Settle();
        var last = Assert.IsType<TutorialPopup>(Assert.Single(app.Shown));

        last.CloseSelf();
        app.Settle();

        Assert.Empty(app.Shown);
        Assert.Null(app.Ui.CurrentPopup);
    }
}
