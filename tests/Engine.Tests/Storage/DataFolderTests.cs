/*
 * Tests two guards on the data folder: DataFolderCheck, which finds out whether it can be written
 * to, and DataFolderLock, which lets one holder in at a time. States are passed as plain
 * descriptions, and each test turns its description into real files or a small mounted file system
 * before calling the guard. A null problem from the check means the folder is usable. The lock
 * tests go through its three results: acquired, held elsewhere and unavailable.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The data folder's check before a run writes to it, and the lock that keeps it to one process.</summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// The text selects the setup in the test, and a null kind means that no problem is expected.
    /// </summary>
    public static TheoryData<string, DataFolderProblemKind?> PlainStates => new()
    {
        { "writable", null },
        { "missing but creatable", null },
        { "a file in its place", DataFolderProblemKind.NotAFolder },
        { "a file in place of its parent", DataFolderProblemKind.NotAFolder },
    };

    /// <summary>
    /// Kept apart from the plain states because these need a mounted file system.
    /// </summary>
    public static TheoryData<string, DataFolderProblemKind> MountedStates => new()
    {
        { "read-only mount", DataFolderProblemKind.ReadOnly },
        { "too small for what the run makes", DataFolderProblemKind.Full },
        { "full disk", DataFolderProblemKind.Full },
    };

    [Theory]
    [MemberData(nameof(PlainStates))]
    public void A_data_folder_is_tried_by_really_writing_to_it(string state, DataFolderProblemKind? expected)
    {
        using var temp = new TempFolder();
        // Both new and data are missing in the creatable case, so the check has to make two
        // levels. The writable case takes the last arm, the temporary folder itself.
        var folder = state switch
        {
            "missing but creatable" => temp.File("new/data"),
            "a file in its place" => temp.File("data"),
            "a file in place of its parent" => temp.File("parent/data"),
            _ => temp.Path,
        };
        if (state == "a file in its place")
        {
            File.WriteAllText(folder, "not a folder");
        }
        else if (state == "a file in place of its parent")
        {
            File.WriteAllText(temp.File("parent"), "not a folder");
        }

        var problem = DataFolderCheck.Check(folder);

        Assert.Equal(expected, problem?.Kind);
        if (expected is null)
        {
            // GetFiles throws for a missing folder, so this shows both that the check created it
            // and that it left no trial file behind.
            Assert.Equal([], Directory.GetFiles(folder));
        }
    }

    [MountTheory]
    [MemberData(nameof(MountedStates))]
    public void A_read_only_or_full_disk_is_named_as_such(string state, DataFolderProblemKind expected)
    {
        using var mount = TmpfsMount.Mount(2);
        var folder = System.IO.Path.Combine(mount.Path, "data");
        // Made before the switch, since it could not be created once the mount is read-only.
        Directory.CreateDirectory(folder);
        long needed = 0;
        switch (state)
        {
            case "read-only mount":
                mount.RemountReadOnly();
                break;
            case "too small for what the run makes":
                // Nothing is written in this case. The disk still has room, and only the request
                // for 64 * 1024 * 1024 = 67,108,864 bytes makes the answer Full.
                needed = 64L * 1024 * 1024;
                break;
            default:
                FillUp(mount.Path);
                break;
        }

        var problem = DataFolderCheck.Check(folder, needed);

        Assert.Equal(expected, problem?.Kind);
    }

    [Fact]
    public void The_lock_keeps_a_data_folder_to_one_holder_until_it_is_released()
    {
        using var temp = new TempFolder();

        Assert.Equal(DataFolderLockResult.Acquired, DataFolderLock.TryAcquire(temp.Path, "first", out var first, out _));
        // Refused although it is the same process asking, so the lock also works between two
        // holders in one process.
        Assert.Equal(DataFolderLockResult.HeldElsewhere, DataFolderLock.TryAcquire(temp.Path, "second", out var second, out _));
        Assert.Null(second);

        first!.Dispose();
        // The lock file outlives the lock and still names its last holder, so its presence does
        // not mean the folder is held. The third attempt succeeds with the file in place.
        Assert.Equal($"first (process {Environment.ProcessId})", File.ReadAllText(first.Path).Trim());
        Assert.Equal(DataFolderLockResult.Acquired, DataFolderLock.TryAcquire(temp.Path, "third", out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_file_is_unavailable_not_held()
    {
        using var temp = new TempFolder();
        var file = temp.File("data");
        File.WriteAllText(file, "not a folder");

        // A path that is itself a file cannot contain a lock file. The result differs from
        // HeldElsewhere and comes with a problem, so a caller can tell the two apart.
        Assert.Equal(DataFolderLockResult.Unavailable, DataFolderLock.TryAcquire(file, "app", out var held, out var problem));
        Assert.Null(held);
        Assert.NotNull(problem);
    }

    /// <summary>
    /// Writes 64 KiB chunks until the disk refuses one. Only that exception ends the loop, so call
    /// it on a small mount and nowhere else.
    /// </summary>
    private static void FillUp(string folder)
    {
        var chunk = new byte[64 * 1024];
        // A buffer size of 1 turns off FileStream's own buffering, so a full disk shows up at the
        // Write call inside the loop.
        var stream = new FileStream(System.IO.Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        try
        {
            while (true)
            {
                stream.Write(chunk);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        try
        {
            // Closing may fail on the full disk as well, and that must not fail the test. The
            // filler file stays, which keeps the disk full for the check.
            stream.Dispose();
        }
        catch (IOException)
        {
        }
    }
}
