using System.Text.Json;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Keys, pad and pointer reach only the screen on top: the faults seen when they reached screens the
/// player could not see, each as it was found (the built game, headless, fresh data), and a session
/// driven by the pad alone.
/// </summary>
public class InputFocusProcessTests
{
    private static (JsonElement report, JsonElement prefs) RunGame(string? prefs, string script, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("vr-focus-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            if (prefs != null) File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);
            File.WriteAllText(Path.Combine(dir, "s.script"), script);
            var report = Path.Combine(dir, "report.json");
            var (code, _, stderr) = CoreGameProcess.Run(120_000, [.. args, "--headless", "--seed", "1", "--script", Path.Combine(dir, "s.script"), "--report", report, "--data-dir", data]);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            using var r = JsonDocument.Parse(File.ReadAllText(report));
            using var p = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            return (r.RootElement.Clone(), p.RootElement.GetProperty("entries").Clone());
        }
        finally { Directory.Delete(dir, true); }
    }

    private static string[] Screens(JsonElement r) => r.GetProperty("screens").EnumerateArray().Select(e => e.GetString()!).ToArray();

    private static string Taps(string key, params double[] at) => string.Concat(at.Select(t =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t} key {key} down\n{t + 0.1} key {key} up\n")));

    [Fact]
    public void TheBoostKeySpendsNothingOnceTheRunIsOver()
    {
        // The starter car idles until its tank runs dry at about 30 s; the boost key comes after.
        var (r, prefs) = RunGame(null, Taps("Up", 50, 55, 60) + "61 quit\n", "--scene", "Main", "--car", "1", "--stage", "1", "--sdk", "none");
        Assert.Equal(["Main", "ReviveDialog", "GameOverDialog"], Screens(r));
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.Equal(3, prefs.GetProperty(GD.KITEM_COUNT).GetProperty("int").GetInt32());
    }

    [Fact]
    public void EscapeInTheWaitBeforeTheReviveOfferDoesNotPauseAnOverRun()
    {
        // 31 s: the run is over, the offer not yet up; 34 s declines the offer; 36 s leaves the results.
        var (r, _) = RunGame(null, Taps("Escape", 31, 34, 36) + "40 quit\n", "--scene", "Main", "--car", "1", "--stage", "1", "--sdk", "none");
        Assert.Equal(["Main", "ReviveDialog", "GameOverDialog", "Garage"], Screens(r));
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    /// <summary>
    /// The pad alone, from a first start: B closes the pages, A plays and starts, the right trigger drives,
    /// the run runs dry and the offer declines itself, then B to the garage, B to the title and B ends the
    /// game (the script has no quit: only the pad can end it).
    /// </summary>
    internal const string PadScript = """
        0.5 pad connect
        1.0 pad B down
        1.1 pad B up
        2.0 pad A down
        2.1 pad A up
        4.0 pad A down
        4.1 pad A up
        5.0 axis RT 1
        12.0 axis RT 0
        45.0 pad B down
        45.1 pad B up
        48.0 pad B down
        48.1 pad B up
        51.0 pad B down
        51.1 pad B up
        52.0 pad A down
        52.1 pad A up
        """;

    [Fact]
    public void APadAloneGoesFromTheTitleThroughARunAndBackAndQuits()
    {
        var (r, _) = RunGame(null, PadScript, "--sdk", "none");
        Assert.Equal(["Title", "HowToPlay", "Garage", "Main", "ReviveDialog", "GameOverDialog", "Garage", "Title", ConfirmDialog.NAME], Screens(r));
        Assert.Equal("Title", r.GetProperty("scene").GetString());
        Assert.InRange(r.GetProperty("gameTime").GetDouble(), 52.0, 52.5);   // B asked, A ended it
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void EnterAfterTheLastUpgradeOnTheRefitTabStartsNoRun()
    {
        var levels = string.Join(",", Enumerable.Repeat("0", 27).Select((v, i) => i == 0 ? "4" : v));
        var prefs = "{\"version\":1,\"entries\":{\"1\":{\"int\":1000000},\"6\":{\"string\":\"" + levels + "\"}}}";
        // Refit tab, Enter buys level 5 (the button goes), Enter again.
        var (r, saved) = RunGame(prefs, Taps("Alpha2", 1.0) + Taps("Enter", 1.5, 2.5) + "4 quit\n", "--scene", "Garage");
        Assert.Equal(["Garage"], Screens(r));
        Assert.StartsWith("5,", saved.GetProperty(GD.KCAR_PART_LEVEL__).GetProperty("string").GetString());
    }
}
