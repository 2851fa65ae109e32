using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The configuration manager: loads the five balance tables once and answers records by type and id.
/// Records are never changed after loading.
/// </summary>
public class CM
{
    private static CM? _i;

    /// <summary>Record type → id → record, one inner map per loaded table.</summary>
    public readonly Dictionary<Type, Dictionary<int, CMConfig>> pool = new();

    public static CM I() => _i ?? new CM(loadTables: true);

    private CM(bool loadTables)
    {
        // Published first so lookups made while loading see the tables loaded so far.
        _i = this;
        if (!loadTables) return;
        LoadTable<ConfigCar>("Load>Car configs..", "config/car");
        LoadTable<ConfigStage>("Load>Stage configs..", "config/stage");
        LoadTable<ConfigLevel>("Load>Level configs..", "config/levelReward");
        LoadTable<ConfigLevelUp>("Load>CarLevelUp configs..", "config/levelUp");
        LoadTable<ConfigTask>("Load>Task configs..", "config/task");
        Log.Info("Load All Done!.");
    }

    private void LoadTable<T>(string logLine, string path) where T : CMConfig, new()
    {
        Log.Info(logLine);
        var txt = Resources.Load<TextAsset>(path);
        if (txt == null)
        {
            // An empty table keeps every lookup answering "none" instead of failing later.
            pool[typeof(T)] = new Dictionary<int, CMConfig>();
            Log.Error($"Config table \"{path}\" is missing: no {typeof(T).Name} records are loaded.");
            return;
        }
        _loadConfig<T>(txt);
    }

    /// <summary>Loads one more table of records <typeparamref name="T"/> into the instance.</summary>
    public static void LoadConfig<T>(TextAsset txt) where T : CMConfig, new() => I()._loadConfig<T>(txt);

    private void _loadConfig<T>(TextAsset txt) where T : CMConfig, new()
    {
        var typeName = typeof(T).Name;
        if (pool.ContainsKey(typeof(T)))
            throw new InvalidOperationException($"CM.LoadConfig: a {typeName} table is already loaded.");
        var map = new Dictionary<int, CMConfig>();
        pool[typeof(T)] = map;

        var name = txt.name;
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];

        var text = txt.text;
        // Editors on some systems save tables with a byte-order mark; it is not part of the first name.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"LoadConfig [{typeName}] file[{name}] is empty: no records are loaded.");
            return;
        }
        var lines = text.Split('\n');

        var header = lines[0].Split('\t');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var useColumn = new bool[header.Length];
        for (int j = 0; j < header.Length; j++)
        {
            header[j] = header[j].Trim();
            if (header[j].Length == 0) continue;
            useColumn[j] = seen.Add(header[j]);
            if (!useColumn[j])
                Log.Error($"LoadConfig [{typeName}] file[{name}] header names column \"{header[j]}\" twice; the first one is used.");
        }

        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            // Judged without the carriage return of a CRLF file, so both line endings skip the same lines.
            var content = line.EndsWith('\r') ? line[..^1] : line;
            if (content.Length <= 1 || string.IsNullOrWhiteSpace(content)) continue;
            var cells = line.Split('\t');
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            int n = Math.Min(header.Length, cells.Length);
            for (int j = 0; j < n; j++)
                if (useColumn[j]) row[header[j]] = cells[j].Trim();

            var record = new T();
            int lineNo = i + 1;   // as an editor counts: the header is line 1
            CMConfig.BeginRow(typeName, name, lineNo);
            try
            {
                if (record.SetTxtData(row))
                {
                    int id = record.GetId();
                    if (!map.TryAdd(id, record))
                        throw new InvalidOperationException($"duplicate id {id}, the first row with it is kept");
                }
                else
                {
                    Log.Error("LoadConfig [" + typeName + "] file[" + name + "]line[" + lineNo + "]\n{" + line + "}\nReturn Error!");
                }
            }
            catch (Exception e)
            {
                Log.Error($"LoadConfig [{typeName}] file[{name}]line[{lineNo}] row dropped: {e.Message}");
            }
        }
    }

    /// <summary>The record of type <typeparamref name="T"/> with that id, or null.</summary>
    public static T? GetConfig<T>(int id) where T : CMConfig
    {
        if (!I().pool.TryGetValue(typeof(T), out var map)) return null;
        return map.TryGetValue(id, out var record) ? record as T : null;
    }

    /// <summary>As <see cref="GetConfig{T}"/>, but an absent table or id throws.</summary>
    public static T GetConfigException<T>(int id) where T : CMConfig
    {
        var map = GetConfigMap<T>();
        if (map.TryGetValue(id, out var record)) return (T)record;
        throw new KeyNotFoundException($"No {typeof(T).Name} record with id {id}.");
    }

    /// <summary>Every record of type <typeparamref name="T"/> by id; a type without a table throws.</summary>
    public static Dictionary<int, CMConfig> GetConfigMap<T>() where T : CMConfig
    {
        if (I().pool.TryGetValue(typeof(T), out var map)) return map;
        throw new KeyNotFoundException($"No {typeof(T).Name} table is loaded.");
    }

    /// <summary>Forgets every table so the next <see cref="I"/> loads again (tests).</summary>
    internal static void Reset()
    {
        _i = null;
        ConfigLevel.mapMaxLevel.Clear();
        ConfigTask.lastTaskConfig = null;
    }

    /// <summary>A fresh instance with no tables, for loading small fixture tables (tests).</summary>
    internal static CM CreateEmpty()
    {
        Reset();
        return new CM(loadTables: false);
    }
}
