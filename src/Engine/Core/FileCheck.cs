namespace VantrelRally.Engine;

public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>What kind of thing a path names, without opening it (opening a FIFO blocks).</summary>
public static class FileCheck
{
    // Follows links: a link to a regular file is a regular file, a link to /dev/zero is a device.
    public static (FileKind kind, string what) KindOf(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            var st = new byte[512];
            int rc;
            try { rc = SystemNative_Stat(path, st); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { rc = int.MinValue; }
            if (rc == 0)
            {
                // The runtime's own stat record: Flags, then Mode (POSIX type bits).
                int type = BitConverter.ToInt32(st, 4) & 0xF000;
                return type switch
                {
                    0x8000 => (FileKind.Regular, "a file"),
                    0x4000 => (FileKind.Directory, "a directory"),
                    0x1000 => (FileKind.Other, "a FIFO"),
                    0x2000 => (FileKind.Other, "a character device"),
                    0x6000 => (FileKind.Other, "a block device"),
                    0xC000 => (FileKind.Other, "a socket"),
                    _ => (FileKind.Other, "a special file"),
                };
            }
            if (rc != int.MinValue) return File.Exists(path) || Directory.Exists(path) ? (FileKind.Other, "a file that cannot be examined") : (FileKind.Missing, "");
        }
        if (Directory.Exists(path)) return (FileKind.Directory, "a directory");
        return File.Exists(path) ? (FileKind.Regular, "a file") : (FileKind.Missing, "");
    }


    /// <summary>
    /// Why <paramref name="path"/> is not a regular file of at most <paramref name="maxBytes"/> that can
    /// be read without blocking ("there is no such file", "it is a FIFO, not a regular file", "it is a
    /// directory"...), or null when it is.
    /// </summary>
    public static string? WhyNotReadable(string path, long maxBytes)
    {
        var (kind, what) = KindOf(path);
        switch (kind)
        {
            case FileKind.Missing: return "there is no such file";
            case FileKind.Directory: return "it is a directory, not a file";
            case FileKind.Other: return $"it is {what}, not a regular file";
        }
        try { if (new FileInfo(path).Length > maxBytes) return $"it is larger than {Size(maxBytes)}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return null;
    }

    /// <summary>
    /// The bytes of a regular file, reading no more than <paramref name="maxBytes"/> whatever its size
    /// claims (a file that grows while it is read is refused too). Throws <see cref="IOException"/> saying why not.
    /// </summary>
    public static byte[] ReadAllBytesBounded(string path, long maxBytes)
    {
        if (WhyNotReadable(path, maxBytes) is { } why) throw new IOException(why);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > maxBytes) throw new IOException($"it is larger than {Size(maxBytes)}");
        }
        return ms.ToArray();
    }

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    /// <summary>Why <paramref name="path"/> cannot be written as a new or replaced file, or null when it can.</summary>
    public static string? WhyNotWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) return $"the directory {dir} does not exist";
            var (kind, what) = KindOf(full);
            if (kind == FileKind.Directory) return "it is a directory";
            if (kind == FileKind.Other) return null;   // written in place
            var probe = full + ".write-check";
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e is UnauthorizedAccessException ? $"permission denied ({e.Message})" : e.Message;
        }
    }

    // The runtime's own portable stat (System.Native), whose record starts with Flags and Mode on every platform.
    [System.Runtime.InteropServices.DllImport("libSystem.Native", SetLastError = true)]
    private static extern int SystemNative_Stat([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, [System.Runtime.InteropServices.Out] byte[] output);
}
