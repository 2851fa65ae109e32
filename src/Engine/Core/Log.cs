using System.Text;

namespace VantrelRally.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>The engine's log: stderr, player.log in the data directory, and subscribers.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>(condition, stackTrace, type) for every message logged.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static int errorCount { get; private set; }
    public static int warningCount { get; private set; }
    public static bool writeToStderr { get; set; } = true;

    public static void Info(string message) => Write(message, "", LogType.Log);
    public static void Warning(string message) => Write(message, "", LogType.Warning);
    public static void Error(string message) => Write(message, Environment.StackTrace, LogType.Error);
    public static void Exception(Exception e) => Write($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Exception);

    /// <summary>Starts writing player.log into <paramref name="directory"/> (replacing the last session's).</summary>
    public static void OpenFile(string directory)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(directory);
                _file = new StreamWriter(new FileStream(Path.Combine(directory, "player.log"), FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[Warning] cannot write player.log: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void ResetCounts() { errorCount = 0; warningCount = 0; }

    private static void Write(string message, string stackTrace, LogType type)
    {
        string line;
        lock (Gate)
        {
            if (type == LogType.Warning) warningCount++;
            else if (type is LogType.Error or LogType.Exception) errorCount++;
            line = type == LogType.Log ? message : $"[{type}] {message}";
            if (writeToStderr) Console.Error.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                    if (type == LogType.Exception && stackTrace.Length > 0) _file.WriteLine(stackTrace);
                }
                catch (IOException) { }
            }
        }
        // Subscribers run outside the lock: they may log again.
        MessageReceived?.Invoke(message, stackTrace, type);
    }
}
