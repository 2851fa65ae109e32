using System.Globalization;
using System.Text.Json;

namespace VantrelRally.Engine;

/// <summary>The JSON summary a run writes at exit (--report FILE).</summary>
public static class Report
{
    public static void Write(string path, HostSession session)
    {
        var bytes = Build(session);
        var full = Path.GetFullPath(path);
        // A link is followed: the file it names gets the report, the link stays a link.
        if (new FileInfo(full).LinkTarget != null && File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target) full = target.FullName;
        var (kind, what) = FileCheck.KindOf(full);
        if (kind == FileKind.Directory) throw new IOException($"{full} is a directory");
        if (kind == FileKind.Other)
        {
            // A device or a pipe (/dev/stdout, a shell's >(...)) is written in place, never replaced by a file.
            using var stream = what == "a FIFO" ? OpenFifo(full) : new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            stream.Write(bytes);
            return;
        }
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Readers polling for the file never see half of it.
        var tmp = $"{full}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
        try
        {
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    // Opening a FIFO for writing waits for a reader, for ever and past SIGTERM: open it without
    // waiting, and say so when nobody reads it; with a reader, write as to any pipe.
    private static FileStream OpenFifo(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        const int O_WRONLY = 1, O_NONBLOCK = 0x800, F_GETFL = 3, F_SETFL = 4, ENXIO = 6;
        int fd = open(path, O_WRONLY | O_NONBLOCK);
        if (fd < 0)
        {
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            throw new IOException(errno == ENXIO ? $"{path} is a FIFO that nobody is reading" : $"{path}: cannot open the FIFO (error {errno.ToString(CultureInfo.InvariantCulture)})");
        }
        int flags = fcntl(fd, F_GETFL, 0);
        if (flags >= 0) fcntl(fd, F_SETFL, flags & ~O_NONBLOCK);
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd, int arg);

    public static byte[] Build(HostSession session)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", session.frames);
            WriteDouble(w, "gameTime", Time.timeAsDouble);
            WriteDouble(w, "wallTime", session.wallSeconds);
            WriteDouble(w, "firstFrameSeconds", session.firstFrameSeconds);
            if (session.loadingFrameSeconds > 0) WriteDouble(w, "loadingFrameSeconds", session.loadingFrameSeconds);
            w.WriteString("scene", SceneManager.GetActiveScene().name);
            w.WriteNumber("errors", Log.errorCount);
            w.WriteNumber("warnings", Log.warningCount);
            WriteStats(w, "frameWorkMs", session.workMs);
            WriteStats(w, "allocBytesPerFrame", session.allocBytes);
            WriteStats(w, "saveFrameWorkMs", session.saveFrameWorkMs);
            w.WriteNumber("saveFrames", session.saveFrameWorkMs.keptCount);
            if (session.paceCpuMs.count > 0) WriteStats(w, "paceCpuMs", session.paceCpuMs);
            if (session.processCpuMsPerFrame is { } cpu) WriteDouble(w, "processCpuMsPerFrame", cpu);
            WriteMemory(w);
            w.WriteStartArray("screens");
            foreach (var name in ScreenHistory.names) w.WriteStringValue(name);
            w.WriteEndArray();

            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (key, provider) in HostSession.ReportEntries)
            {
                object? value;
                try { value = provider(); }
                catch (Exception e) { Log.Exception(e); continue; }
                if (value != null) WriteExtra(w, key, value, written);   // null: nothing to say this run
            }
            IReadOnlyDictionary<string, object?>? extras = null;
            try { extras = HostSession.reportExtras?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
            if (extras != null)
                foreach (var (key, value) in extras) WriteExtra(w, key, value, written);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteExtra(Utf8JsonWriter w, string key, object? value, HashSet<string> written)
    {
        if (IsCoreKey(key)) { Log.Warning($"report entry '{key}' is reserved; skipped"); return; }
        if (!written.Add(key)) { Log.Warning($"report entry '{key}' given twice; the first is kept"); return; }
        // Serialised on the side first: a failure must not leave half an entry in the report.
        byte[] json;
        try { json = JsonSerializer.SerializeToUtf8Bytes(value, value?.GetType() ?? typeof(object), ReportJson.Default); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or JsonException)
        {
            Log.Error($"report entry '{key}' cannot be written: {e.Message}");
            json = "null"u8.ToArray();
        }
        w.WritePropertyName(key);
        w.WriteRawValue(json, skipInputValidation: true);
    }

    private static bool IsCoreKey(string key) => key is "frames" or "gameTime" or "wallTime" or "scene" or "screens" or "errors" or "warnings" or "frameWorkMs" or "allocBytesPerFrame" or "saveFrameWorkMs" or "saveFrames" or "paceCpuMs" or "processCpuMsPerFrame" or "memory" or "loadingFrameSeconds";

    /// <summary>
    /// The process's memory in MB: its peak resident size (the system's high-water mark), and the
    /// managed heap after the last collection with what the collector held committed for it.
    /// </summary>
    private static void WriteMemory(Utf8JsonWriter w)
    {
        const double MB = 1024 * 1024;
        var gc = GC.GetGCMemoryInfo();
        long peak;
        using (var self = System.Diagnostics.Process.GetCurrentProcess()) peak = self.PeakWorkingSet64;
        w.WriteStartObject("memory");
        WriteDouble(w, "peakRssMB", Math.Round(peak / MB, 1));
        WriteDouble(w, "heapMB", Math.Round(gc.HeapSizeBytes / MB, 1));
        WriteDouble(w, "heapCommittedMB", Math.Round(gc.TotalCommittedBytes / MB, 1));
        WriteDouble(w, "allocatedMB", Math.Round(GC.GetTotalAllocatedBytes() / MB, 1));
        w.WriteEndObject();
    }

    private static void WriteStats(Utf8JsonWriter w, string name, FrameStats stats)
    {
        var (median, p99, max) = stats.Summary();
        w.WriteStartObject(name);
        WriteDouble(w, "median", median);
        WriteDouble(w, "p99", p99);
        WriteDouble(w, "max", max);
        w.WriteEndObject();
    }

    private static void WriteDouble(Utf8JsonWriter w, string name, double v)
    {
        // Rounded to the microsecond / byte range that matters; keeps the file readable.
        w.WritePropertyName(name);
        if (!double.IsFinite(v)) { w.WriteNullValue(); return; }
        // Invariant culture keeps the decimal point JSON requires: 16.66666667 is written as
        // 16.666667, and 2.0 as 2.
        w.WriteRawValue(Math.Round(v, 6).ToString("R", CultureInfo.InvariantCulture));
    }
}
