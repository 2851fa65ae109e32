/*
 * Turns analytics calls into JSON lines for LocalSdk. HandleCall passes the method name and its
 * boxed arguments to WriteAnalytics on the SDK thread; that builds a whole line in memory, with
 * WriteValue and WriteDouble choosing the JSON form of each argument, and then appends it to the
 * file. Bad umengEvent arguments throw to WorkerLoop, while file errors are queued for the frame
 * loop to log.
 */
using System.Globalization;
using System.Text.Json;

namespace VantrelRally;

public sealed partial class LocalSdk
{
    /// <summary>One JSON object per line: time, method, event (and label or attributes), args.</summary>
    private void WriteAnalytics(string method, object?[] args)
    {
        var buffer = new MemoryStream(256);
        // Leaving this block disposes the writer, which flushes it, so the newline below lands
        // after the whole object. A throw inside leaves the file untouched.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", Timestamp());
            w.WriteString("method", method);
            if (method == "umengEvent")
            {
                if (args.Length < 1 || args[0] is not string id)
                    throw new ArgumentException("umengEvent needs an event id string");
                w.WriteString("event", id);
                if (args.Length > 1)
                {
                    switch (args[1])
                    {
                        case string label: w.WriteString("label", label); break;
                        case SdkMap map: w.WritePropertyName("attributes"); WriteValue(w, map); break;
                        case null: break;
                        default: throw new ArgumentException($"umengEvent: second argument must be a label or a map, got {args[1]!.GetType().Name}");
                    }
                }
            }
            w.WriteStartArray("args");
            // Args repeats everything passed, so an umengEvent id and label appear both here and
            // in their own fields.
            foreach (var a in args) WriteValue(w, a);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');

        try
        {
            Directory.CreateDirectory(_dataDir);
            using var f = new FileStream(Path.Combine(_dataDir, AnalyticsFile), FileMode.Append, FileAccess.Write, FileShare.Read);
            // Writing left the position at the end; without the rewind CopyTo would append
            // nothing.
            buffer.Position = 0;
            buffer.CopyTo(f);
            // A success clears the flag, so the next streak of failures is reported again.
            _analyticsFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Say it once per failure streak, not once per event.
            if (_analyticsFailed) return;
            _analyticsFailed = true;
            QueueError($"LocalSdk: cannot append to {AnalyticsFile} in {_dataDir}: {e.Message}");
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // The float widens to double first, so 0.1f is written as 0.10000000149011612.
            case float f: WriteDouble(w, f); break;
            case double d: WriteDouble(w, d); break;
            case SdkMap m:
                w.WriteStartObject();
                foreach (var p in m.pairs) w.WriteString(p.Key, p.Value);
                w.WriteEndObject();
                break;
            case string[] arr:
                w.WriteStartArray();
                foreach (var s in arr) w.WriteStringValue(s);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }

    // JSON has no NaN or infinity: keep them readable as strings.
    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        // The writer throws on non-finite numbers; NaN becomes the string "NaN".
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }

}
