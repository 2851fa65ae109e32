namespace VantrelRally.Engine;

/// <summary>
/// Assets by path: a template registered by code, else a file under the resource root whose name
/// without extension is the path. Loaded assets are cached; a path that names nothing logs one warning.
/// </summary>
public static class Resources
{
    /// <summary>Turns a file into an asset of the requested type (null when it cannot).</summary>
    public delegate object? Loader(string fullPath, string resourcePath, Type requested);

    private static readonly Dictionary<string, Loader> Loaders = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = static (full, path, _) => new TextAsset(path, ReadText(full)),
    };

    /// <summary>No resource file is read past this size.</summary>
    public const long MaxFileBytes = 64L << 20;

    private static string ReadText(string full)
    {
        var bytes = FileCheck.ReadAllBytesBounded(full, MaxFileBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
    private static readonly Dictionary<(string, Type), object?> Cache = new();
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static string? _root;

    /// <summary>The folder that holds the resource files (Resources/ beside the executable by default).</summary>
    public static string root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set { _root = Path.GetFullPath(value); Cache.Clear(); }
    }

    /// <summary>Registers the loader for a file extension (".svg", ".sfx"…).</summary>
    public static void RegisterLoader(string extension, Loader loader) => Loaders[extension] = loader;

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (!IsSafePath(path))
        {
            Log.Error($"Resources.Load refused path '{path}'");
            return null;
        }
        path = path.Replace('\\', '/');
        if (Cache.TryGetValue((path, type), out var cached)) return cached;

        object? asset = null;
        if (typeof(GameObject).IsAssignableFrom(type) || type == typeof(Object) || type == typeof(object))
            asset = Templates.Get(path);
        if (asset == null && !typeof(GameObject).IsAssignableFrom(type))
            asset = LoadFile(path, type);

        if (asset == null)
        {
            if (Warned.Add(path)) Log.Warning($"Resource not found: {path}");
            return null;
        }
        if (!type.IsInstanceOfType(asset)) return null;
        // Templates are cached by Templates itself so a re-registration is seen.
        if (asset is not GameObject) Cache[(path, type)] = asset;
        return asset;
    }

    private static object? LoadFile(string path, Type type)
    {
        var dir = Path.GetDirectoryName(Path.Combine(root, path))!;
        var stem = Path.GetFileName(path);
        if (!Directory.Exists(dir)) return null;
        foreach (var (ext, loader) in Loaders)
        {
            var full = Path.Combine(dir, stem + ext);
            if (!File.Exists(full)) continue;
            // A FIFO in the installed files would block the start, a device never end: only regular files are read.
            if (FileCheck.WhyNotReadable(full, MaxFileBytes) is { } why)
            {
                Log.Error($"Cannot load resource '{path}{ext}': {why}");
                continue;
            }
            try
            {
                var asset = loader(full, path, type);
                if (asset != null && type.IsInstanceOfType(asset)) return asset;
            }
            catch (Exception e)
            {
                Log.Error($"Cannot load resource '{path}{ext}': {e.Message}");
            }
        }
        return null;
    }

    /// <summary>Whether <paramref name="path"/> stays inside the resource root: not absolute, no "..", no drive.</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (path.Contains('\0')) return false;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(path) || p.Contains(':')) return false;
        foreach (var part in p.Split('/'))
            if (part == ".." || part.Length == 0) return false;
        var full = Path.GetFullPath(Path.Combine(root, p));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal);
    }

    /// <summary>Whether <paramref name="path"/> is loaded as a <typeparamref name="T"/> already (a load of it costs nothing).</summary>
    public static bool IsLoaded<T>(string path) where T : class => Cache.ContainsKey((path.Replace('\\', '/'), typeof(T)));

    /// <summary>Adds an asset under a path by code (generated sprites, materials built at start).</summary>
    public static void Add<T>(string path, T asset) where T : class => Cache[(path, typeof(T))] = asset;

    public static void UnloadAll() { Cache.Clear(); Warned.Clear(); }
}

public sealed class TextAsset
{
    public string name { get; }
    public string text { get; }
    public TextAsset(string name, string text) { this.name = name; this.text = text; }
    public override string ToString() => text;
}
