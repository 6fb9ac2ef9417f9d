using Engine.Core;
using Engine.Net;
using Engine.Packages;
using Engine.Routines;

namespace Engine.Tests.Packages;

/// <summary>A request's end reaches the main thread through the runtime's background-work results, not a flag set by its worker.</summary>
[Collection(SharedRequestGateCollection.Name)]
public sealed class RequestDeliveryTests : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    private readonly EngineFixture engine = new();
    private FaultServer server = null!;

    public Task InitializeAsync()
    {
        server = new FaultServer("0123456789abcdef0fedcba987654321"u8.ToArray());
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        engine.Dispose();
        temp.Dispose();
    }

    public static TheoryData<string> Kinds() => ["web request", "package request"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_finished_request_is_done_only_from_the_frame_that_takes_its_end_up_and_its_routine_resumes_there(string kind)
    {
        // The server holds its answer until the first frame has run, so that frame cannot take the end up
        // however quickly the worker gets there.
        server.Fault = Fault.PauseAt;
        server.Offset = 0;
        var (request, completion, release) = Start(kind);
        using var _ = release;
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>(w => w.Request = request);
        engine.Frames(1);
        server.Resume.TrySetResult();

        await completion;

        // The worker has ended; nothing has told the main thread yet.
        Assert.False(request.IsDone);
        Assert.Equal(1, engine.Runtime.Work.QueuedResults);
        Assert.Equal(-1, waiter.ResumedInFrame);

        engine.Frames(1);

        Assert.True(request.IsDone);
        Assert.Equal(engine.Runtime.Time.FrameCount, waiter.ResumedInFrame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_package_nobody_read_closes_with_its_request_and_one_handed_out_stays_open(bool read)
    {
        var zip = new ZipBuilder().AddIndex("chapter", "1.jpg").Add("1.jpg", TestImages.NoisyJpeg(64, 64, seed: 1)).Build();
        var version = VersionHash.FromSha256(zip);
        var cache = new VersionedCache(temp.File("cache"));
        var path = cache.PathOf("chapter", version);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, zip);

        var request = cache.Request(new Uri(server.BaseAddress, "chapter.pkg").AbsoluteUri, version);
        await request.Completion;
        Assert.True(request.FromCache);
        var package = read ? request.Package : null;
        request.Dispose();
        engine.Frames(1);

        try
        {
            Assert.Equal(read, IsOpen(path));
        }
        finally
        {
            package?.Unload();
        }
    }

    /// <summary>Whether this process holds <paramref name="path"/> open (read from its descriptor table).</summary>
    private static bool IsOpen(string path) =>
        Directory.EnumerateFileSystemEntries("/proc/self/fd").Any(fd =>
        {
            try
            {
                return new FileInfo(fd).LinkTarget == Path.GetFullPath(path);
            }
            catch (IOException)
            {
                return false;
            }
        });

    private (IWaitable Request, Task Completion, IDisposable Release) Start(string kind)
    {
        if (kind == "web request")
        {
            var web = WebRequest.Get(new Uri(server.BaseAddress, "book1_chapter2_en.manifest").AbsoluteUri);
            return (web, web.Completion, web);
        }

        // A body that is no package ends the download as damaged, and that end still goes the whole way back.
        var cache = new VersionedCache(temp.File("cache"));
        var package = cache.Request(new Uri(server.BaseAddress, "chapter.pkg").AbsoluteUri, VersionHash.Zero);
        return (package, package.Completion, package);
    }

    private sealed class Waiter : Behaviour
    {
        public IWaitable Request { get; set; } = null!;

        public int ResumedInFrame { get; private set; } = -1;

        protected override void Start() => StartRoutine(WaitForRequest());

        private IEnumerator<Wait> WaitForRequest()
        {
            yield return Wait.For(Request);
            ResumedInFrame = Runtime.Current.Time.FrameCount;
        }
    }
}
