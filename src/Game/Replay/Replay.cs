using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace VantrelRally;

/// <summary>A replay that cannot be played; the message says why in the player's words.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>What the driver did at one fixed step.</summary>
public enum ReplayInput : byte { GasOn, GasOff, BrakeOn, BrakeOff, Boost }

/// <summary>The car's body every <see cref="Replay.PoseEvery"/> steps, with the land under it (the ghost's track).</summary>
public readonly record struct ReplayPose(float x, float y, float rotation, float groundY, float slope)
{
    public bool isSet => !float.IsNaN(x);
    public static readonly ReplayPose None = new(float.NaN, 0, 0, 0, 0);
}

public readonly record struct ReplayInputEvent(int step, ReplayInput input);

/// <summary>
/// <paramref name="late"/>: made during the frame's Update pass (a key on the default button) rather
/// than by the pointer before it; the replay makes it at the same point so fuel drains the same.
/// </summary>
public readonly record struct ReplayChoiceEvent(int frame, ReplayChoice choice, bool late);

/// <summary>
/// One run, fully described: the state it started from (generator, selection, the store values the run
/// reads), the frame times, the inputs per fixed step, the revive choices, and the figures it ended with.
/// The file is gzip behind a small header and a SHA-256 of everything before it.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 4;
    /// <summary>Fixed steps between two poses of the ghost's track: every step, so a ghost on its own land is where the car was.</summary>
    public const int PoseEvery = 1;
    private static readonly byte[] Magic = "VRRP"u8.ToArray();
    public const int MaxFileBytes = 8 << 20;

    public string gameVersion = CurrentGameVersion;
    public int? seed;
    /// <summary>Seed of the run's land: racing this replay again means driving on this land.</summary>
    public int landSeed;
    /// <summary>The date of the daily challenge this run was ("yyyy-MM-dd"), empty for any other run.</summary>
    public string daily = "";
    public (uint s0, uint s1, uint s2, uint s3) randomState;
    public float stepRemainder;
    public int carId, stageId;
    public long recordedUtcTicks;

    // The store as the run found it.
    public int[] carLevel = Array.Empty<int>();
    public bool[] carUnlock = Array.Empty<bool>();
    public int[] stageLevel = Array.Empty<int>();
    public float[] stageRecords = Array.Empty<float>();
    public int coin, diamond, itemCount, playCount, showReviveCount, reviveDiamondCount, rateUpShowTimes;
    public bool isRated;

    /// <summary>Unscaled frame time and time scale of every frame of the run.</summary>
    public List<(float dt, float timeScale)> frames = new();
    public List<ReplayInputEvent> inputs = new();
    public List<ReplayChoiceEvent> choices = new();
    public List<ReplayPose> poses = new();
    /// <summary>Fixed steps the run took.</summary>
    public int steps;

    /// <summary>The run's figures at its end, as the report writes them (JSON).</summary>
    public string figures = "{}";
    public float distance;
    /// <summary>The course file's text when the run was on a course (it travels with the replay); empty on a stage.</summary>
    public string courseText = "";
    /// <summary>The course's records as the run found them (its best distance, level reached, best time).</summary>
    public float courseBest, courseBestTime;
    public int courseLevel;

    /// <summary>The course's key (its records and ghosts), or null for a stage run.</summary>
    public string? CourseKey => courseText.Length == 0 ? null : Course.KeyOf(courseText);

    public int CarLevel => carId - 1 >= 0 && carId - 1 < carLevel.Length ? carLevel[carId - 1] : 0;

    public static string CurrentGameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var gz = new GZipStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(gz, Encoding.UTF8))
        {
            w.Write(gameVersion);
            w.Write(seed.HasValue); w.Write(seed ?? 0);
            w.Write(landSeed);
            w.Write(daily);
            w.Write(randomState.s0); w.Write(randomState.s1); w.Write(randomState.s2); w.Write(randomState.s3);
            w.Write(stepRemainder);
            w.Write(carId); w.Write(stageId); w.Write(recordedUtcTicks);
            WriteInts(w, carLevel); WriteInts(w, stageLevel);
            w.Write(carUnlock.Length); foreach (var v in carUnlock) w.Write(v);
            w.Write(stageRecords.Length); foreach (var v in stageRecords) w.Write(v);
            w.Write(coin); w.Write(diamond); w.Write(itemCount); w.Write(playCount);
            w.Write(showReviveCount); w.Write(reviveDiamondCount); w.Write(rateUpShowTimes); w.Write(isRated);
            w.Write(frames.Count); foreach (var (dt, scale) in frames) { w.Write(dt); w.Write(scale); }
            w.Write(inputs.Count); foreach (var e in inputs) { w.Write(e.step); w.Write((byte)e.input); }
            w.Write(choices.Count); foreach (var c in choices) { w.Write(c.frame); w.Write((byte)c.choice); w.Write(c.late); }
            w.Write(poses.Count);
            foreach (var p in poses) { w.Write(p.x); w.Write(p.y); w.Write(p.rotation); w.Write(p.groundY); w.Write(p.slope); }
            w.Write(steps);
            w.Write(distance);
            w.Write(figures);
            w.Write(courseText);
            w.Write(courseBest); w.Write(courseBestTime); w.Write(courseLevel);
        }
        var payload = body.ToArray();
        using var file = new MemoryStream();
        file.Write(Magic);
        file.Write(BitConverter.GetBytes((ushort)FormatVersion));
        file.Write(BitConverter.GetBytes(payload.Length));
        file.Write(payload);
        var hash = SHA256.HashData(file.ToArray());
        file.Write(hash);
        return file.ToArray();
    }

    private static void WriteInts(BinaryWriter w, int[] a)
    {
        w.Write(a.Length);
        foreach (var v in a) w.Write(v);
    }

    /// <summary>Reads a replay; anything damaged, foreign or from another version throws <see cref="ReplayException"/>.</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> data)
    {
        const int header = 4 + 2 + 4, hashLength = 32;
        if (data.Length < header || !data[..4].SequenceEqual(Magic)) throw new ReplayException("it is not a replay file");
        int version = BitConverter.ToUInt16(data[4..6]);
        if (version != FormatVersion)
            throw new ReplayException($"it is in replay format {version.ToString(CultureInfo.InvariantCulture)}, and this game reads format {FormatVersion.ToString(CultureInfo.InvariantCulture)}");
        int length = BitConverter.ToInt32(data[6..10]);
        if (length < 0 || data.Length != header + length + hashLength) throw new ReplayException("it is damaged (cut short or too long)");
        var expected = SHA256.HashData(data[..(header + length)]);
        if (!data[(header + length)..].SequenceEqual(expected)) throw new ReplayException("it is damaged (its checksum does not match)");

        var r = new Replay();
        try
        {
            using var rd = new BinaryReader(Unpack(data.Slice(header, length)), Encoding.UTF8);
            r.gameVersion = rd.ReadString();
            bool hasSeed = rd.ReadBoolean(); int seed = rd.ReadInt32();
            r.seed = hasSeed ? seed : null;
            r.landSeed = rd.ReadInt32();
            r.daily = rd.ReadString();
            r.randomState = (rd.ReadUInt32(), rd.ReadUInt32(), rd.ReadUInt32(), rd.ReadUInt32());
            r.stepRemainder = rd.ReadSingle();
            r.carId = rd.ReadInt32(); r.stageId = rd.ReadInt32(); r.recordedUtcTicks = rd.ReadInt64();
            r.carLevel = ReadInts(rd); r.stageLevel = ReadInts(rd);
            r.carUnlock = new bool[Count(rd, 256, 1)];
            for (int i = 0; i < r.carUnlock.Length; i++) r.carUnlock[i] = rd.ReadBoolean();
            r.stageRecords = new float[Count(rd, 64, 4)];
            for (int i = 0; i < r.stageRecords.Length; i++) r.stageRecords[i] = rd.ReadSingle();
            r.coin = rd.ReadInt32(); r.diamond = rd.ReadInt32(); r.itemCount = rd.ReadInt32(); r.playCount = rd.ReadInt32();
            r.showReviveCount = rd.ReadInt32(); r.reviveDiamondCount = rd.ReadInt32(); r.rateUpShowTimes = rd.ReadInt32(); r.isRated = rd.ReadBoolean();
            int n = Count(rd, 10_000_000, 8);
            r.frames = new List<(float, float)>(n);
            for (int i = 0; i < n; i++) r.frames.Add((rd.ReadSingle(), rd.ReadSingle()));
            n = Count(rd, 10_000_000, 5);
            for (int i = 0; i < n; i++) r.inputs.Add(new ReplayInputEvent(rd.ReadInt32(), (ReplayInput)rd.ReadByte()));
            n = Count(rd, 10_000, 6);
            for (int i = 0; i < n; i++) r.choices.Add(new ReplayChoiceEvent(rd.ReadInt32(), (ReplayChoice)rd.ReadByte(), rd.ReadBoolean()));
            n = Count(rd, 10_000_000, 20);
            r.poses = new List<ReplayPose>(n);
            for (int i = 0; i < n; i++) r.poses.Add(new ReplayPose(rd.ReadSingle(), rd.ReadSingle(), rd.ReadSingle(), rd.ReadSingle(), rd.ReadSingle()));
            r.steps = rd.ReadInt32();
            r.distance = rd.ReadSingle();
            r.figures = rd.ReadString();
            r.courseText = rd.ReadString();
            r.courseBest = rd.ReadSingle(); r.courseBestTime = rd.ReadSingle(); r.courseLevel = rd.ReadInt32();
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            // The checksum matched, so this was written wrong, not damaged later.
            throw new ReplayException($"it cannot be read ({e.Message})");
        }
        // Written by the game, the figures are one JSON object; anything else was made by hand.
        try
        {
            using var figures = System.Text.Json.JsonDocument.Parse(r.figures);
            if (figures.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) throw new ReplayException("its recorded figures are not an object");
        }
        catch (System.Text.Json.JsonException e) { throw new ReplayException($"its recorded figures cannot be read ({e.Message})"); }
        if (r.gameVersion != CurrentGameVersion)
            throw new ReplayException($"it was recorded by version {r.gameVersion} of the game, and this is {CurrentGameVersion}; the cars would not drive the same");
        if (r.randomState == (0u, 0u, 0u, 0u)) throw new ReplayException("it has no generator state");
        return r;
    }

    /// <summary>No replay unpacks to more than this: hours of driving take a few MB.</summary>
    public const int MaxUnpackedBytes = 32 << 20;

    // Unpacked to a bound first: a small file that unpacks to millions of frames is refused, not played.
    private static MemoryStream Unpack(ReadOnlySpan<byte> packed)
    {
        using var gz = new GZipStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        var ms = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = gz.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > MaxUnpackedBytes) throw new InvalidDataException($"it unpacks to more than {MaxUnpackedBytes >> 20} MB");
        }
        ms.Position = 0;
        return ms;
    }

    // A list's length must fit in what is left of the file: a crafted count cannot make the reader allocate.
    private static int Count(BinaryReader rd, int max, int entryBytes)
    {
        int n = rd.ReadInt32();
        long left = rd.BaseStream.Length - rd.BaseStream.Position;
        if (n < 0 || n > max || (long)n * entryBytes > left) throw new InvalidDataException($"a list of {n.ToString(CultureInfo.InvariantCulture)} entries");
        return n;
    }

    private static int[] ReadInts(BinaryReader rd)
    {
        var a = new int[Count(rd, 256, 4)];
        for (int i = 0; i < a.Length; i++) a[i] = rd.ReadInt32();
        return a;
    }

    /// <summary>Reads a replay file; a missing, unreadable, oversized or damaged one throws <see cref="ReplayException"/> naming it.</summary>
    public static Replay Load(string path)
    {
        try
        {
            // Read to a bound, and only a regular file: a FIFO would hang the start, /dev/zero fill the memory.
            if (Engine.FileCheck.WhyNotReadable(path, MaxFileBytes) is { } why) throw new ReplayException($"cannot play the replay {path}: {why}");
            return FromBytes(Engine.FileCheck.ReadAllBytesBounded(path, MaxFileBytes));
        }
        catch (ReplayException e) when (!e.Message.StartsWith("cannot play", StringComparison.Ordinal))
        {
            throw new ReplayException($"cannot play the replay {path}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"cannot play the replay {path}: {e.Message}");
        }
    }
}
