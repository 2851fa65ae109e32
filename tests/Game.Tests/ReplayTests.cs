/*
 * Tests replays at two levels. The first tests start the game as separate headless processes
 * through Game and Record, drive it with timed key scripts, and compare the JSON reports of a
 * recorded run, its playback and runs with or without a ghost. The others build a replay in memory
 * with Sample and check the byte format: round trip, refusal of damaged, foreign or oversized
 * input, and refusal of paths that are not regular files. The last test checks which saved replays
 * survive rotation. Tests that write files work in their own temporary directory and delete it in
 * a finally block.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Replays: a recorded run played back comes out to the digit (on every stage), the file refuses
/// damage and other versions, and the replays of a car and stage are rotated keeping the best.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// Matches the last line of Drive, which releases the gas at 15; a longer script would be cut
    /// off by the run's end.
    /// </summary>
    private const float Seconds = 15f;

    /// <summary>Gas, the brake at speed, the gas again with a boost: every kind of input a run records.</summary>
    private const string Drive = """
        0.5  key Right down
        8    key Right up
        8.2  key Left down
        10   key Left up
        10.2 key Right down
        11   key Up down
        11.1 key Up up
        15   key Right up
        """;

    /// <summary>
    /// Runs the game once in its own process and reads back the report it wrote. The report is null
    /// when the game wrote none, which is how a refused start shows. Runs that share a directory
    /// need different report names, or a run that writes nothing would hand back the report of the
    /// one before.
    /// </summary>
    private static (int code, string stderr, JsonObject? report) Game(string dir, string reportName, params string[] args)
    {
        var report = Path.Combine(dir, reportName);
        var all = args.Concat(new[] { "--headless", "--report", report }).ToArray();
        var (code, _, stderr) = CoreGameProcess.Run(120_000, all);
        return (code, stderr, File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : null);
    }

    /// <summary>
    /// Records one scripted run and returns the path of its replay, with the run's figures in the
    /// out parameter. The data directory under dir must hold no replays beforehand, since exactly
    /// one file is expected afterwards. It also leaves drive.txt and data behind in dir, which
    /// callers may go on to use.
    /// </summary>
    private static string Record(string dir, int car, int stage, int seed, string script, out JsonObject run)
    {
        var scriptPath = Path.Combine(dir, "drive.txt");
        File.WriteAllText(scriptPath, script);
        var data = Path.Combine(dir, "data");
        var (code, stderr, report) = Game(dir, "recorded.json", "--scene", "Main", "--car", car.ToString(CultureInfo.InvariantCulture),
            "--stage", stage.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--seconds", Seconds.ToString(CultureInfo.InvariantCulture), "--script", scriptPath, "--data-dir", data);
        // The exit code is checked before the report is touched, so a failed start shows the
        // game's own error output and not a null reference.
        Assert.True(code == 0, stderr);
        run = report!["run"]!.AsObject();
        var files = Directory.GetFiles(Path.Combine(data, "replays"), "*.vrr");
        Assert.Single(files);
        return files[0];
    }

    [Fact]
    public void ARecordedRunPlaysBackToTheDigitOnEveryStage()
    {
        var root = Directory.CreateTempSubdirectory("vantrel-replay-").FullName;
        try
        {
            // Failures are collected, not asserted on the spot, so one test run names each stage
            // that diverged. The bag is concurrent because the stages add to it from several
            // threads. The asserts inside Record still throw out of the loop.
            var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
            // Separate processes: the stages run side by side.
            Parallel.For(1, 10, new ParallelOptions { MaxDegreeOfParallelism = 5 }, stage =>
            {
                // Each stage needs its own directory, because the script, the reports and the data
                // directory have fixed names and the stages run at the same time.
                var dir = Path.Combine(root, "stage" + stage.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                var file = Record(dir, 8, stage, 40 + stage, Drive, out var recorded);
                // A car that hardly moved would match its playback without proving much, so the
                // recording must cover at least 20 m.
                if ((double)recorded["distance"]! < 20) failures.Add($"stage {stage}: the recorded car only drove {recorded["distance"]} m");

                // Played from another data directory, one with another store: the replay brings its own.
                var other = Path.Combine(dir, "other");
                Directory.CreateDirectory(other);
                // Two frames of the garage are enough to make the second store; its text is kept
                // below to show that playback leaves it alone.
                var (made, madeErr, _) = Game(dir, "made.json", "--scene", "Garage", "--frames", "2", "--data-dir", other);
                if (made != 0) { failures.Add($"stage {stage}: the other store was not made: {madeErr}"); return; }
                var store = Path.Combine(other, Prefs.FileName);
                var storeBefore = File.ReadAllText(store);
                // The seed 999 differs from the recorded one (41 to 49 for stages 1 to 9), so
                // equal results also show that the replay's seed wins over the command line's.
                var (code, stderr, report) = Game(dir, "replayed.json", "--replay", file, "--data-dir", other, "--seed", "999");
                if (code != 0 || report == null) { failures.Add($"stage {stage}: exit {code}: {stderr}"); return; }
                var replayed = report["run"]!.AsObject();
                if (!JsonNode.DeepEquals(recorded, replayed))
                    failures.Add($"stage {stage}:\n  recorded {recorded.ToJsonString()}\n  replayed {replayed.ToJsonString()}");
                // Comparing with true also catches a missing replay entry, because the
                // null-conditional chain then gives null.
                if (report["replay"]?["matches"]?.GetValue<bool>() != true) failures.Add($"stage {stage}: the replay entry does not say it matched: {report["replay"]}");
                if ((int)report["errors"]! != 0) failures.Add($"stage {stage}: {report["errors"]} errors in the replay");
                // Watching wrote nothing: no replay of the replay, no store.
                if (Directory.Exists(Path.Combine(other, "replays"))) failures.Add($"stage {stage}: the replay recorded itself");
                if (File.ReadAllText(store) != storeBefore) failures.Add($"stage {stage}: the replay changed the store:\n{File.ReadAllText(store)}");
            });
            Assert.True(failures.IsEmpty, string.Join("\n", failures));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// The results' "Watch replay" in the same process, after the run it shows: it plays to the digit,
    /// then the garage. A dry tank (gas only briefly), the revive declined by Escape, the gift declined.
    /// </summary>
    [Fact]
    public void WatchReplayOnTheResultsPlaysTheRunJustEndedToTheDigit()
    {
        var root = Directory.CreateTempSubdirectory("vantrel-watch-").FullName;
        try
        {
            // The times and click positions rely on when and where the dialogs appear. A change to
            // the fuel, the dialog delays or the layout makes a key or click miss, and the screens
            // list below then differs.
            var script = Path.Combine(root, "watch.txt");
            File.WriteAllText(script, """
                0.5  key Right down
                2    key Right up
                2.5  key Up down
                2.6  key Up up
                51.9 key Escape down
                52   key Escape up
                54.9 click 510 490
                57.9 click 640 652
                """);
            var (code, stderr, report) = Game(root, "watch.json", "--scene", "Main", "--car", "1", "--stage", "1", "--seed", "5",
                "--frames", "11000", "--script", script, "--data-dir", Path.Combine(root, "data"));
            Assert.True(code == 0, stderr);
            var screens = report!["screens"]!.AsArray().Select(s => (string)s!).ToList();
            // The same four screens appear twice, once for the driven run and once for its replay,
            // before the garage. A missing second group means that the replay did not start or did
            // not get through the same dialogs.
            Assert.Equal(new[] { "Main", "ReviveDialog", "GameOverDialog", "GameEndGiftDialog", "Main", "ReviveDialog", "GameOverDialog", "GameEndGiftDialog", "Garage" }, screens);
            Assert.True(report["replay"]!["matches"]!.GetValue<bool>(), report["replay"]!.ToJsonString());
            Assert.Equal(0, (int)report["errors"]!);
            // Exactly one file: the driven run's own replay.
            Assert.Equal(0, (int)report["warnings"]!);
            // The watched run wrote no replay of itself.
            Assert.Single(Directory.GetFiles(Path.Combine(root, "data", "replays")));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>The ghost only draws: the same run with it and without it ends the same to the digit.</summary>
    [Fact]
    public void TheGhostNeverChangesThePlayersRun()
    {
        var root = Directory.CreateTempSubdirectory("vantrel-ghost-").FullName;
        try
        {
            // The best run to race: gas with a pause, so the next run passes it and is passed.
            Record(root, 8, 1, 5, "0.5 key Right down\n5 key Right up\n6 key Right down\n", out var best);
            var data = Path.Combine(root, "data");
            var without = Path.Combine(root, "without");
            // The copy is taken before either run, so both start from the same store and the same
            // saved replay. The first run writes into data only and cannot influence the second.
            CopyDirectory(data, without);
            var store = JsonNode.Parse(File.ReadAllText(Path.Combine(without, Prefs.FileName)))!;
            // The ghost setting is the only difference between the two directories. It is written
            // straight into the store file, as an entry holding an int, so no extra game start is
            // needed that might change something else.
            store["entries"]![GameSettings.KGHOST] = new JsonObject { ["int"] = 0 };
            File.WriteAllText(Path.Combine(without, Prefs.FileName), store.ToJsonString());

            var script = Path.Combine(root, "drive.txt");
            // Record has already used drive.txt for the best run's script; it is overwritten here
            // with the drive that both compared runs share.
            File.WriteAllText(script, Drive);
            JsonObject Run(string dir, string name)
            {
                var (code, stderr, report) = Game(root, name, "--scene", "Main", "--car", "8", "--stage", "1", "--seed", "7",
                    "--seconds", Seconds.ToString(CultureInfo.InvariantCulture), "--script", script, "--data-dir", dir);
                Assert.True(code == 0, stderr);
                Assert.Equal(0, (int)report!["errors"]!);
                return report;
            }
            var with = Run(data, "with.json");
            var withoutReport = Run(without, "without.json");
            var ghost = with["ghost"]!.AsObject();
            // Shows that the ghost raced was the run recorded above, compared to three decimals;
            // without a ghost on screen the comparison below would prove nothing.
            Assert.Equal((double)best["distance"]!, (double)ghost["distance"]!, 3);
            Assert.True((bool)ghost["shown"]!, ghost.ToJsonString());
            // With the setting off the report has no ghost entry, which confirms that the edited
            // store was read.
            Assert.Null(withoutReport["ghost"]);
            Assert.True(JsonNode.DeepEquals(with["run"], withoutReport["run"]),
                $"with the ghost {with["run"]!.ToJsonString()}\nwithout it {withoutReport["run"]!.ToJsonString()}");
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Copies a directory with its subdirectories, so that the replays folder comes along with the
    /// store. The target must not hold files of the same names, since File.Copy refuses to
    /// overwrite, and must not lie inside the source, or the copy would descend into itself.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Checks the refusal from outside the process: exit code 2, a reason on the error output, and
    /// no report, which shows that no run took place.
    /// </summary>
    [Fact]
    public void ADamagedFileIsRefusedOnTheCommandLineAndNothingRuns()
    {
        var root = Directory.CreateTempSubdirectory("vantrel-replay-bad-").FullName;
        try
        {
            var file = Record(root, 1, 1, 3, "0.5 key Right down\n", out _);
            var bytes = File.ReadAllBytes(file);
            bytes[bytes.Length / 2] ^= 0x10;
            var bad = Path.Combine(root, "bad.vrr");
            File.WriteAllBytes(bad, bytes);
            var (code, stderr, report) = Game(root, "bad.json", "--replay", bad, "--data-dir", Path.Combine(root, "data2"));
            Assert.Equal(2, code);
            Assert.Contains("cannot play the replay", stderr);
            Assert.Contains("checksum", stderr);
            Assert.Null(report);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// A replay with a distinct value in nearly every field, so a field lost or swapped in the file
    /// shows up. Each call builds a new object, which lets a test change its copy freely and
    /// compare with a fresh one. The figures text stays at 42.5 whatever distance is passed.
    /// </summary>
    private static Replay Sample(float distance = 42.5f) => new()
    {
        seed = 7,
        landSeed = -12345,
        daily = "2027-01-04",
        randomState = (1, 2, 3, 4),
        carId = 3,
        stageId = 2,
        carLevel = new[] { 0, 0, 2 },
        carUnlock = new[] { true, false, true },
        stageLevel = new[] { 1, 4 },
        stageRecords = new[] { 10f, 99.5f },
        coin = 1234, diamond = 5, itemCount = 2,
        frames = { (1 / 60f, 1f), (1 / 60f, 0f) },
        inputs = { new(3, ReplayInput.GasOn), new(9, ReplayInput.Boost), new(20, ReplayInput.GasOff) },
        choices = { new(100, ReplayChoice.ReviveDiamonds, false) },
        poses = { ReplayPose.None, new(1.5f, 2f, -30f, 1.2f, 4f) },
        steps = 25,
        distance = distance,
        figures = "{\"distance\":42.5}",
        recordedUtcTicks = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc).Ticks,
    };

    [Fact]
    public void TheFileRoundTripsWhatItHolds()
    {
        // The expected values below are written out or taken from a new Sample, never from the
        // object that was packed.
        var back = Replay.FromBytes(Sample().ToBytes());
        Assert.Equal((1u, 2u, 3u, 4u), back.randomState);
        Assert.Equal(7, back.seed);
        Assert.Equal((-12345, "2027-01-04"), (back.landSeed, back.daily));
        Assert.Equal((3, 2), (back.carId, back.stageId));
        Assert.Equal(new[] { 0, 0, 2 }, back.carLevel);
        // CarLevel is worked out from the list: car 3 is at index 2 of { 0, 0, 2 }, which gives 2.
        Assert.Equal(2, back.CarLevel);
        Assert.Equal(new[] { true, false, true }, back.carUnlock);
        Assert.Equal(new[] { 10f, 99.5f }, back.stageRecords);
        Assert.Equal((1234, 5, 2), (back.coin, back.diamond, back.itemCount));
        Assert.Equal(Sample().frames, back.frames);
        Assert.Equal(Sample().inputs, back.inputs);
        Assert.Equal(Sample().choices, back.choices);
        Assert.Equal(2, back.poses.Count);
        Assert.False(back.poses[0].isSet);
        Assert.Equal(new ReplayPose(1.5f, 2f, -30f, 1.2f, 4f), back.poses[1]);
        Assert.Equal((25, 42.5f, "{\"distance\":42.5}"), (back.steps, back.distance, back.figures));
    }

    /// <summary>
    /// Positions chosen to hit each part of the file: 0 and 3 lie before the format number, 5 is in
    /// the format number, 8 in the packed length, 12 and 30 in the packed body. Negative values
    /// count from the end: -40 falls in the last 8 bytes of the body, just ahead of the 32-byte
    /// checksum, and -1 is the checksum's last byte.
    /// </summary>
    public static TheoryData<int> BytePositions() => new() { 0, 3, 5, 8, 12, 30, -40, -1 };

    [Theory]
    [MemberData(nameof(BytePositions))]
    public void AnyChangedByteIsRefused(int position)
    {
        var bytes = Sample().ToBytes();
        // A position of -1 in a file of 300 bytes becomes 299.
        int at = position >= 0 ? position : bytes.Length + position;
        bytes[at] ^= 0x01;
        var e = Assert.Throws<ReplayException>(() => Replay.FromBytes(bytes));
        // Which check refuses first depends on the byte that changed, so any of the three reasons
        // will do.
        Assert.Matches("not a replay file|damaged|replay format", e.Message);
    }

    /// <summary>A file that is whole (its checksum right) but written by another format or game version.</summary>
    [Theory]
    [InlineData(5, null, "replay format 5, and this game reads format 4")]
    [InlineData(3, null, "replay format 3, and this game reads format 4")]
    [InlineData(1, null, "replay format 1")]
    [InlineData(4, "0.0.1-other", "recorded by version 0.0.1-other")]
    public void AnotherVersionIsRefusedWithItsReason(int format, string? gameVersion, string message)
    {
        var replay = Sample();
        if (gameVersion != null) replay.gameVersion = gameVersion;
        var bytes = replay.ToBytes();
        // The format number takes two bytes at offset 4. Without the cast to ushort four bytes
        // would be written, and the packed length that starts at offset 6 would be damaged too.
        BitConverter.GetBytes((ushort)format).CopyTo(bytes, 4);
        // The checksum covers everything but its own last 32 bytes, so it has to be made again
        // after the format is patched; otherwise the file could be refused as damaged and the
        // version message would go untested.
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes, bytes.Length - 32);
        var e = Assert.Throws<ReplayException>(() => Replay.FromBytes(bytes));
        Assert.Contains(message, e.Message);
    }

    // A replay whose checksum is right but whose body was written by hand, not by the game.
    [Fact]
    public void ACraftedReplayWithARightChecksumAndFiguresThatAreNotJsonIsRefused()
    {
        // ToBytes computes a right checksum for whatever the object holds, so only a check of the
        // content can refuse these. The first text is JSON cut off in the middle, the second is
        // valid JSON but an array.
        var replay = Sample();
        replay.figures = "{ \"distance\": ";
        var e = Assert.Throws<ReplayException>(() => Replay.FromBytes(replay.ToBytes()));
        Assert.Contains("figures cannot be read", e.Message);
        replay.figures = "[1, 2]";
        Assert.Contains("not an object", Assert.Throws<ReplayException>(() => Replay.FromBytes(replay.ToBytes())).Message);
    }

    [Fact]
    public void ASmallReplayThatUnpacksToMillionsOfFramesIsRefusedWithoutUnpackingThemAll()
    {
        var replay = Sample();
        replay.frames = new List<(float, float)>(5_000_000);
        // Equal frames of zeros pack extremely well: five million pairs of floats take 40,000,000
        // bytes in memory, yet the file must stay under 200,000 bytes.
        for (int i = 0; i < 5_000_000; i++) replay.frames.Add((0f, 0f));
        var bytes = replay.ToBytes();
        Assert.True(bytes.Length < 200_000, $"{bytes.Length} bytes");
        // Taken after packing, so only the reading is counted. The counter adds up what this
        // thread allocates, even if it is collected again, and would miss work that moved to
        // another thread. The limit, 200L << 20, is 200 MiB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayException>(() => Replay.FromBytes(bytes));
        Assert.Contains("unpacks to more than", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 200L << 20, "bounded memory");
    }

    [Fact]
    public void AListLongerThanWhatIsLeftOfTheFileIsRefusedBeforeItIsMade()
    {
        // The frames count says ten million, and nothing follows.
        var replay = Sample();
        replay.frames.Clear();
        var bytes = Replay.FromBytes(replay.ToBytes()).ToBytes();
        var body = Unzip(bytes);
        // Only the count is raised, and the body is then cut right behind its four bytes, so the
        // file promises entries it cannot hold. Rezip gives it a matching length and checksum,
        // which leaves the count as the thing to refuse.
        int at = IndexOfFramesCount(body);
        BitConverter.GetBytes(10_000_000).CopyTo(body, at);
        var crafted = Rezip(bytes, body.AsSpan(0, at + 4).ToArray());
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayException>(() => Replay.FromBytes(crafted));
        Assert.Contains("a list of 10000000 entries", e.Message);
        // Ten million pairs of floats would need 80,000,000 bytes, far above the limit of 8 MiB,
        // so a list sized from the count before it is checked fails here.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8L << 20, "the list was not made");
    }

    /// <summary>
    /// Returns the unpacked body of a replay file. The packed length is an int at offset 6 and the
    /// gzip data starts at offset 10; the checksum behind it is not looked at.
    /// </summary>
    private static byte[] Unzip(byte[] file)
    {
        int length = BitConverter.ToInt32(file, 6);
        using var gz = new System.IO.Compression.GZipStream(new MemoryStream(file, 10, length), System.IO.Compression.CompressionMode.Decompress);
        using var ms = new MemoryStream();
        gz.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Builds a file around a changed body: the first six bytes are taken over from the given file,
    /// while length, packed data and checksum are made new, so the result passes the outer checks.
    /// </summary>
    private static byte[] Rezip(byte[] file, byte[] body)
    {
        using var packed = new MemoryStream();
        // The gzip stream must be closed before the packed length is read, because its last bytes
        // are only written then; leaveOpen keeps the memory stream usable afterwards.
        using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) gz.Write(body);
        using var ms = new MemoryStream();
        ms.Write(file, 0, 6);
        ms.Write(BitConverter.GetBytes((int)packed.Length));
        ms.Write(packed.ToArray());
        // ToArray runs before the write, so the hash covers all that precedes it and not itself.
        ms.Write(SHA256.HashData(ms.ToArray()));
        return ms.ToArray();
    }

    // The empty frames list is the first zero count after the store values: found by writing one frame and seeing what moves.
    private static int IndexOfFramesCount(byte[] emptyBody)
    {
        // Both bodies come from the same sample and are equal up to the count, so no earlier
        // offset can read 0 in one and 1 in the other. The search depends on the given body being
        // made from Sample with only its frames cleared.
        var one = Sample();
        one.frames.Clear();
        one.frames.Add((1f, 1f));
        var withOne = Unzip(one.ToBytes());
        for (int i = 0; i + 4 <= emptyBody.Length; i++)
            if (BitConverter.ToInt32(emptyBody, i) == 0 && BitConverter.ToInt32(withOne, i) == 1) return i;
        throw new InvalidOperationException("no frames count");
    }

    [Theory]
    [InlineData("fifo", "it is a FIFO, not a regular file")]
    [InlineData("/dev/zero", "it is a character device, not a regular file")]
    [InlineData("directory", "it is a directory")]
    [InlineData("missing", "there is no such file")]
    public void AReplayThatIsNotARegularFileIsRefusedAtOnceWithWhatItIs(string what, string reason)
    {
        // The special files used here do not exist on Windows, so there the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("vantrel-replay-special-");
        try
        {
            var path = Path.Combine(dir.FullName, "r.vrreplay");
            switch (what)
            {
                // Nobody ever writes to this pipe, so simply opening it for reading would block.
                case "fifo": using (var p = System.Diagnostics.Process.Start("mkfifo", [path])!) p.WaitForExit(); break;
                case "/dev/zero": path = "/dev/zero"; break;
                case "directory": Directory.CreateDirectory(path); break;
            }
            // The load runs on another thread with a limit of five seconds, so a read that blocks
            // or never ends fails the test and does not hang it. The wait handle is signalled when
            // the task faults as well, without throwing as Task.Wait would; the exception is then
            // taken from the task. The missing case has no branch above because its path is simply
            // never made.
            var load = Task.Run(() => Replay.Load(path));
            Assert.True(((IAsyncResult)load).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(5)), "the load hung");
            var e = Assert.IsType<ReplayException>(load.Exception?.InnerException);
            Assert.Contains(reason, e.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void ACutFileIsRefused()
    {
        // One byte short is the smallest cut; the empty span checks that the reader tests the
        // length before it reads a header.
        var bytes = Sample().ToBytes();
        Assert.Throws<ReplayException>(() => Replay.FromBytes(bytes.AsSpan(0, bytes.Length - 1)));
        Assert.Throws<ReplayException>(() => Replay.FromBytes(ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void RotationKeepsTheTenFarthestAndTheNewestOfACarAndStage()
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-replay-rotate-");
        // The data path is static and shared with other tests, so the old value is kept and put
        // back in the finally block, even when an assert fails.
        var previous = Application.persistentDataPath;
        Application.persistentDataPath = dir.FullName;
        try
        {
            // The best is the second oldest, two of the four newest are records too; an other stage's replay is never touched.
            float[] distances = { 50, 400, 90, 80, 70, 60, 30, 20, 10, 5, 15, 25, 35, 45, 1, 2 };
            var start = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
            var written = new List<string>();
            for (int i = 0; i < distances.Length; i++)
            {
                var r = Sample(distances[i]);
                // One minute apart in the order of saving, so an index into written is also an
                // age: 0 is the oldest and 15 the newest.
                r.recordedUtcTicks = start.AddMinutes(i).Ticks;
                written.Add(Replays.Save(r)!);
            }
            // Only 1 m far, so it would not rank among the ten farthest if rotation mixed the
            // stages.
            var otherStage = Sample(1);
            otherStage.stageId = 5;
            var kept5 = Replays.Save(otherStage);

            var left = Replays.Of(3, 2);
            Assert.Equal(400f, Replays.Best(3, 2)!.Value.replay.distance);
            // Newest first: the ten farthest (400 ... 25) and the four newest (2, 1, 45, 35); 20, 10, 5 and 15 went.
            int[] kept = { 15, 14, 13, 12, 11, 6, 5, 4, 3, 2, 1, 0 };
            Assert.Equal(kept.Select(i => written[i]), left.Select(e => e.path));
            Assert.True(File.Exists(kept5));
            Assert.Equal(kept5, Replays.lastWritten);
        }
        finally
        {
            Application.persistentDataPath = previous;
            Replays.ResetForTests();
            dir.Delete(recursive: true);
        }
    }
}
