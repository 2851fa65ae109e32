using SkiaSharp;

namespace VantrelRally.Game.Tests;

/// <summary>The game draws with its own fonts: a machine with no font at all shows the same pictures.</summary>
public class LanguageWindowTests
{
    private const string Script = """
        1.5 screenshot garage.png
        2 quit
        """;

    // The tab strip and the car's name plate: words in every language, no clock or animation in them.
    private static readonly (int x0, int y0, int x1, int y1)[] Boxes = { (150, 15, 830, 85), (880, 130, 1220, 195) };

    private static long[] Pixels(WindowRun run)
    {
        using var png = run.Png("garage.png");
        var list = new List<long>();
        foreach (var (x0, y0, x1, y1) in Boxes)
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    list.Add((long)(uint)png.GetPixel(x, y));
        return list.ToArray();
    }

    [WindowFact]
    public void WithNoSystemFontTheGarageLooksTheSameInJapanese() => SameWithoutSystemFonts("ja");

    [WindowFact]
    public void WithNoSystemFontTheGarageLooksTheSameInRussian() => SameWithoutSystemFonts("ru");

    private static void SameWithoutSystemFonts(string lang)
    {
        var dir = Directory.CreateTempSubdirectory("vr-nofonts-");
        try
        {
            // A font configuration that knows no font directory at all.
            var conf = Path.Combine(dir.FullName, "fonts.conf");
            File.WriteAllText(conf, $"<?xml version=\"1.0\"?><!DOCTYPE fontconfig SYSTEM \"fonts.dtd\"><fontconfig><dir>{dir.FullName}/none</dir><cachedir>{dir.FullName}/cache</cachedir></fontconfig>");
            using var bare = WindowTestHost.Run("vr-lang-bare-", "Garage", Script, new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf }, "--lang", lang);
            using var usual = WindowTestHost.Run("vr-lang-usual-", "Garage", Script, "--lang", lang);
            Assert.True(bare.code == 0, bare.output);
            Assert.True(usual.code == 0, usual.output);
            Assert.Equal(0, bare.report.GetProperty("errors").GetInt32());
            Assert.Equal(0, bare.report.GetProperty("textOverflows").GetInt32());
            var a = Pixels(bare);
            var b = Pixels(usual);
            int differ = a.Zip(b).Count(p => p.First != p.Second);
            Assert.True(differ == 0, $"{differ} pixels of the tabs and the name plate differ without system fonts");
            // And the words are there: the name plate holds white letters.
            using var png = bare.Png("garage.png");
            int white = WindowTestHost.Count(png, 900, 140, 1200, 185, c => c.Red > 235 && c.Green > 235 && c.Blue > 235);
            Assert.True(white > 150, $"only {white} white pixels on the name plate");
        }
        finally { dir.Delete(true); }
    }
}
