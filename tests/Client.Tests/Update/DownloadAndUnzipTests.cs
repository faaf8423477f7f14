/*
 * Tests the resumable download, the request beneath it and the archive extraction without the
 * update's state machine. Tests that need a server or engine frames build an UpdateFixture, start
 * the work, then step frames until a callback list fills, a request reaches its final state or a
 * routine is done, because transfers and unpacking progress while the frames run. Outcomes are
 * gathered in lists rather than flags, so a callback that fires twice fails the test. The last
 * test checks entry names directly and needs no fixture.
 */
using System.IO.Compression;
using DevServer.HotUpdate;
using Engine;

namespace Client.Tests.Update;

/// <summary>The resumable download and the unpacking routine on their own.</summary>
[Collection("Engine")]
public sealed class DownloadAndUnzipTests
{
    /// <summary>
    /// Has no behaviour of its own: StartRoutine needs a component on a scene object to run the
    /// unpacking routine.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }

    [Fact]
    public void PartialFileResumesFromItsLength_ProgressReachesOne_FileEndsExact()
    {
        using var f = new UpdateFixture();
        // The byte pattern repeats only every 256 bytes, so a download resumed at a wrong offset,
        // such as 0 instead of 300, gives content that differs from the whole file.
        var whole = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        f.Server.SetFile("file.bin", whole);
        string local = Path.Combine(f.Persistent, "dl", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllBytes(local, whole.AsSpan(0, 300).ToArray());

        var outcomes = new List<bool>();
        var progress = new List<float>();
        var download = new HttpDownLoad { onSuccess = outcomes.Add, onProgress = progress.Add };
        download.Start(f.Server.BaseUrl + "file.bin", 1000, local);
        // totalLength counts what is still to be fetched: 1000 expected bytes less the 300 on
        // disk. It is already set when Start returns, before a frame is stepped.
        Assert.Equal(700, download.totalLength);
        Assert.True(f.StepUntil(() => outcomes.Count > 0));

        Assert.Equal(new[] { true }, outcomes);
        Assert.Equal("bytes=300-", f.RequestsTo("file.bin").Single().Range);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(whole, File.ReadAllBytes(local));
        // Extra frames after the outcome give a second success callback the chance to show itself.
        f.Step(3);
        Assert.Single(outcomes);
    }

    [Fact]
    public void ServedFolderAnswersItsFilesAndNothingOutsideIt()
    {
        using var f = new UpdateFixture();
        string served = Path.Combine(f.Root, "served");
        Directory.CreateDirectory(Path.Combine(served, "Version"));
        File.WriteAllText(Path.Combine(served, "Version", "a.txt"), "inside");
        File.WriteAllText(Path.Combine(f.Root, "secret.txt"), "outside");
        f.Server.RootFolder = served;

        // Sends one GET and steps frames until it is final, then joins status and body, so one
        // comparison covers both, as in "200:inside".
        string Get(string path)
        {
            using var request = new UpdateHttpRequest(f.Server.BaseUrl + path, HttpMethod.Get, null);
            request.Send();
            Assert.True(f.StepUntil(() => request.IsFinalState));
            return request.Response!.StatusCode + ":" + request.Response.DataAsText;
        }

        Assert.Equal("200:inside", Get("Version/a.txt"));
        // The slash is written as %2F so that the client does not collapse the ".." before
        // sending. From the served folder one step up reaches secret.txt; from Version, in the
        // next case, it takes two.
        Assert.Equal("404:not found", Get("..%2Fsecret.txt"));
        Assert.Equal("404:not found", Get("Version/..%2F..%2Fsecret.txt"));
    }

    [Fact]
    public void CompleteFile_SucceedsWithoutRequest()
    {
        using var f = new UpdateFixture();
        string local = Path.Combine(f.Persistent, "full.bin");
        File.WriteAllBytes(local, new byte[64]);
        var outcomes = new List<bool>();
        var download = new HttpDownLoad { onSuccess = outcomes.Add };
        download.Start(f.Server.BaseUrl + "full.bin", 64, local);
        // No frame is stepped before this check: a local file that already has the expected 64
        // bytes is reported as a success from within Start.
        Assert.Equal(new[] { true }, outcomes);
        Assert.Equal(1f, download.progress);
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public void ErrorStatus_ReportsStatusAndBody_Once()
    {
        using var f = new UpdateFixture();
        var outcomes = new List<bool>();
        var download = new HttpDownLoad { onSuccess = outcomes.Add };
        download.Start(f.Server.BaseUrl + "absent.bin", 10, Path.Combine(f.Persistent, "absent.bin"));
        Assert.True(f.StepUntil(() => outcomes.Count > 0));
        f.Step(3);
        Assert.Equal(new[] { false }, outcomes);
        Assert.Equal("Request finished Successfully, but the server sent an error. Status Code: 404-Not Found Message: not found", download.error);
    }

    [Fact]
    public void SilentServer_EndsAsTimedOut()
    {
        using var f = new UpdateFixture();
        f.Host.ExpectError("Processing the request Timed Out!");
        UpdateSettings.TransferStallSeconds = 0.2f;
        f.Server.SetFile("slow.bin", new byte[10]);
        // The server holds its answer for ever, so only the 0.2 second stall limit set above can
        // end this transfer.
        f.Server.AddFault(new HotUpdateFault("slow.bin") { Delay = Timeout.InfiniteTimeSpan });
        var outcomes = new List<bool>();
        var download = new HttpDownLoad { onSuccess = outcomes.Add };
        download.Start(f.Server.BaseUrl + "slow.bin", 10, Path.Combine(f.Persistent, "slow.bin"));
        Assert.True(f.StepUntil(() => outcomes.Count > 0));
        Assert.Equal(new[] { false }, outcomes);
        Assert.Equal("Processing the request Timed Out!", download.error);
    }

    [Fact]
    public void RequestCallbacksRunOnTheMainThread()
    {
        using var f = new UpdateFixture();
        f.Server.SetFile("big.bin", new byte[50_000]);
        var threads = new List<int>();
        using var request = new UpdateHttpRequest(f.Server.BaseUrl + "big.bin", HttpMethod.Get, (_, _) => threads.Add(Environment.CurrentManagedThreadId))
        {
            UseStreaming = true,
        };
        request.Send();
        Assert.True(f.StepUntil(() => request.IsFinalState));
        // The thread check below would pass on an empty list, so this first proves that the
        // streaming request called back more than once.
        Assert.True(threads.Count >= 2);
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        var all = request.Response!;
        Assert.True(all.IsStreamingFinished);
    }

    [Fact]
    public void FiftyMegabyteArchive_ProgressRisesOverFramesWhileTheLoopRuns()
    {
        using var f = new UpdateFixture();
        string zip = Path.Combine(f.Root, "big.zip");
        var random = new Random(1);
        var chunk = new byte[1 << 20];
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            for (int e = 0; e < 5; e++)
            {
                // Stored without compression, five entries of ten 1 MiB chunks make an archive of
                // at least 50 MiB, enough work to spread over several frames.
                var entry = archive.CreateEntry("part" + e + ".bin", CompressionLevel.NoCompression);
                // The stream closes at the end of each pass; an archive in Create mode allows only
                // one entry to be open for writing at a time.
                using var s = entry.Open();
                for (int i = 0; i < 10; i++)
                {
                    random.NextBytes(chunk);
                    s.Write(chunk);
                }
            }
        }
        Assert.True(new FileInfo(zip).Length >= 50L << 20);

        var host = new SceneObject("Unzip").AddComponent<RoutineHost>();
        var progress = new List<float>();
        var unzip = new ZipCoroutine { onProgress = progress.Add };
        string outDir = Path.Combine(f.Root, "out");
        var routine = host.StartRoutine(unzip.StartDecompress(zip, outDir))!;
        int frames = 0;
        // The condition runs once before each frame and is the only frame counter here, so a count
        // above 2 means at least two frames passed before the routine ended.
        Assert.True(f.StepUntil(() =>
        {
            frames++;
            return routine.IsDone;
        }));

        Assert.Equal(string.Empty, unzip.error);
        Assert.True(frames > 2);
        // Values strictly between 0 and 1 prove that progress was reported during the work; a jump
        // from 0 to 1 would give none.
        Assert.True(progress.Distinct().Count(p => p > 0 && p < 1) >= 2, "progress: " + string.Join(",", progress));
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
        Assert.Equal(5, unzip.process[0]);
        Assert.Equal(10L << 20, new FileInfo(Path.Combine(outDir, "part4.bin")).Length);
    }

    /// <summary>
    /// The rows are a file of 100 zero bytes that is no archive, a valid archive whose target
    /// folder is blocked, and a valid archive with a free target. The worker's code reaches the
    /// caller as text, and the empty text means success.
    /// </summary>
    [Theory]
    [InlineData("not a zip", "-1")]
    [InlineData("blocked", "-3")]
    [InlineData("ok", "")]
    public void TheWorkersOutcomeCodeBecomesTheError(string archiveKind, string error)
    {
        using var f = new UpdateFixture();
        string zip = Path.Combine(f.Root, "any.zip");
        string outDir = Path.Combine(f.Root, "o");
        if (archiveKind == "not a zip") File.WriteAllBytes(zip, new byte[100]);
        else File.WriteAllBytes(zip, HotUpdateServer.MakeArchive(new Dictionary<string, byte[]> { ["ui/a.ab"] = new byte[10] }));
        Directory.CreateDirectory(outDir);
        // A file where the entry's folder has to go: the entry cannot be written.
        if (archiveKind == "blocked") File.WriteAllText(Path.Combine(outDir, "ui"), "in the way");

        var host = new SceneObject("Unzip").AddComponent<RoutineHost>();
        var progress = new List<float>();
        var unzip = new ZipCoroutine { onProgress = progress.Add };
        var routine = host.StartRoutine(unzip.StartDecompress(zip, outDir))!;
        Assert.True(f.StepUntil(() => routine.IsDone));

        Assert.Equal(error, unzip.error);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // The entry must exist exactly when no error was reported, so the same line covers the
        // failing rows and the successful one.
        Assert.Equal(error.Length == 0, File.Exists(Path.Combine(outDir, "ui", "a.ab")));
    }

    [Fact]
    public void SpeedIsSampledOnTheEngineClock_AtMostOncePerSecond()
    {
        using var f = new UpdateFixture();
        string local = Path.Combine(f.Persistent, "speed.bin");
        // The sampling clock starts at the present engine time, so the frames stepped below are
        // the whole interval that is measured.
        var download = new HttpDownLoad { totalLength = 4096, LastTime = (float)Time.UnscaledTime };
        var speeds = new List<float>();
        download.onSpeed = speeds.Add;
        var fragment = new byte[1024];

        f.Step(25); // half a second at 50 frames per second: too soon for a sample
        // Calls the fragment handler directly, without a transfer: two fragments of 1024 bytes are
        // 2048 of 4096, hence progress 0.5.
        download.ProcessFragments(new List<byte[]> { fragment, fragment }, local);
        Assert.Empty(speeds);
        Assert.Equal(0.5f, download.progress);

        f.Step(25);
        download.ProcessFragments(new List<byte[]> { fragment, fragment }, local);
        // 4 KB over the one second of frames since the start.
        Assert.Equal(4f, Assert.Single(speeds), 3);
        Assert.Equal(1f, download.progress);
        // The second batch was appended to the first; overwriting would have left 2048 bytes.
        Assert.Equal(4096, new FileInfo(local).Length);
    }

    /// <summary>
    /// Refused names include ones that would still resolve inside the destination, such as
    /// "ok//a.ab" and "ok/./a.ab", as well as rooted paths, backslashes and control characters. A
    /// trailing slash, as in "ui/", names a folder and is allowed.
    /// </summary>
    [Theory]
    [InlineData("ok/a.ab", true)]
    [InlineData("../a.ab", false)]
    [InlineData("ok/../../a.ab", false)]
    [InlineData("/etc/a.ab", false)]
    [InlineData("C:/a.ab", false)]
    [InlineData("ok\\..\\a.ab", false)]
    [InlineData("ok/a\0.ab", false)]
    [InlineData("ok/a\u0007.ab", false)]
    [InlineData("ok//a.ab", false)]
    [InlineData("ok/./a.ab", false)]
    [InlineData("ui/", true)]
    public void EntryNamesMustStayInsideTheDestination(string name, bool allowed)
    {
        // The root is a full path ending in a separator. Nothing is created on disk, since only
        // the returned path or null is examined.
        string root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "dest")) + Path.DirectorySeparatorChar;
        Assert.Equal(allowed, ZipExtractor.SafeTarget(root, name) != null);
    }
}
