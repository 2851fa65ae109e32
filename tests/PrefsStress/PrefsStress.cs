using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The child process of the store's durability test: saves the store in a tight loop, printing
/// each generation once it is on disk, until the test kills it. Usage: VantrelRally.PrefsStress DIR.
/// </summary>
public static class PrefsStress
{
    public const string Padding = "0123456789abcdef";

    public static string StringFor(int generation) => "gen-" + generation.ToString(CultureInfo.InvariantCulture) + ":" + string.Concat(Enumerable.Repeat(Padding, 2048));
    public static float FloatFor(int generation) => generation * 0.37f + 1e-7f;

    public static int Main(string[] args)
    {
        if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]))
        {
            Console.Error.WriteLine("usage: VantrelRally.PrefsStress DIR");
            return 2;
        }
        string dir = args[0];
        Log.writeToStderr = true;
        Application.persistentDataPath = Path.GetFullPath(dir);
        int errorsBefore = Log.errorCount;
        int start = Prefs.GetInt("gen");
        if (Log.errorCount != errorsBefore) { Console.Out.WriteLine("load-error"); return 1; }
        Console.Out.WriteLine("start " + start.ToString(CultureInfo.InvariantCulture));
        for (int g = start + 1; ; g++)
        {
            Prefs.SetInt("gen", g);
            Prefs.SetFloat("f", FloatFor(g));
            Prefs.SetString("s", StringFor(g));
            if (!Prefs.Save()) return 1;
            Console.Out.WriteLine(g.ToString(CultureInfo.InvariantCulture));
        }
    }
}
