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
    /// <summary>Plain info lines on stderr too; the game turns it off unless --verbose, player.log has them anyway.</summary>
    public static bool infoToStderr { get; set; } = true;

    public static void Info(string message) => Write(message, "", LogType.Log);
    public static void Warning(string message) => Write(message, "", LogType.Warning);
    public static void Error(string message) => Write(message, Environment.StackTrace, LogType.Error);
    public static void Exception(Exception e) => Write($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Exception);

    /// <summary>Starts writing player.log into <paramref name="directory"/> (replacing the last session's).</summary>
    public static void OpenFile(string directory)
    {
        lock (Gate)
        {
            DropFile();
            var path = Path.Combine(directory, "player.log");
            try
            {
                Directory.CreateDirectory(directory);
                // Opening a FIFO for writing blocks until someone reads it; a device such as /dev/null is fine.
                var (kind, what) = FileCheck.KindOf(path);
                if (kind == FileKind.Directory || (kind == FileKind.Other && what != "a character device"))
                    throw new IOException($"it is {what}");
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                _fileFailed = false;
            }
            catch (Exception e)
            {
                _file = null;
                StderrLine($"[Warning] cannot write {path}: {e.Message}; the log goes to the console only");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) DropFile();
    }

    // Closing flushes, and a flush on a full disk throws: the log is never a reason to stop.
    private static void DropFile()
    {
        var f = _file;
        _file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
            FileFailed(e);
        }
    }

    private static bool _fileFailed;

    private static void FileFailed(Exception e)
    {
        if (_fileFailed) return;
        _fileFailed = true;
        StderrLine($"[Warning] player.log cannot be written ({e.Message}); the log goes to the console only from here");
    }

    private static void StderrLine(string line)
    {
        // What a message quotes from outside must not drive the terminal.
        try { Console.Error.WriteLine(ConsoleText.Visible(line, keepLines: true)); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException) { }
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
            if (writeToStderr && (infoToStderr || type != LogType.Log)) StderrLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                    if (type == LogType.Exception && stackTrace.Length > 0) _file.WriteLine(stackTrace);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
                {
                    FileFailed(e);
                    var f = _file;
                    _file = null;
                    try { f.Dispose(); } catch (Exception) { /* the buffer cannot be written either */ }
                }
            }
        }
        // Subscribers run outside the lock: they may log again. One that throws does not stop the others, nor the caller.
        var handlers = MessageReceived;
        if (handlers == null) return;
        if (handlers.HasSingleTarget) { Notify(handlers, message, stackTrace, type); return; }
        foreach (var d in handlers.GetInvocationList()) Notify((Action<string, string, LogType>)d, message, stackTrace, type);
    }

    private static void Notify(Action<string, string, LogType> handler, string message, string stackTrace, LogType type)
    {
        try { handler(message, stackTrace, type); }
        catch (Exception e)
        {
            StderrLine($"[Exception] a log subscriber failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
