using System.Globalization;
using System.Text.RegularExpressions;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The garage's car pictures (menu/che-N.svg) and name plates (menu/car-name-N.svg), composed from the
/// run art as <see cref="CarSpecs"/> places it: the one source the car templates are built from too.
/// </summary>
internal static partial class CarMenuArt
{
    private const string Ink = "#2B2B33";

    // Name plate colours in turn: base, shade, light.
    private static readonly (string b, string s, string l)[] Plates =
    {
        ("#E2453C", "#A82E27", "#F58A82"), ("#F28C28", "#AE651D", "#F7B87A"),
        ("#3E8FE0", "#2A68AA", "#82BFF5"), ("#5BC236", "#3E9A22", "#8BE364"),
    };

    /// <summary>Every file this writes, by its name under menu/, for the cars of the game.</summary>
    internal static IEnumerable<(string name, string svg)> All(string gameArtDir)
    {
        foreach (var spec in CarSpecs.All)
        {
            yield return ($"che-{spec.id.ToString(CultureInfo.InvariantCulture)}.svg", Picture(spec, gameArtDir));
            yield return ($"car-name-{spec.id.ToString(CultureInfo.InvariantCulture)}.svg", NamePlate(spec));
        }
    }

    private static string F(double v, int digits) => v.ToString("F" + digits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    // A spec's number as written in its source (0.34, not the float's 0.3400000036), for stable output.
    private static double D(float v) => double.Parse(v.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    internal static string Picture(CarSpec spec, string gameArtDir)
    {
        string Art(string path) => File.ReadAllText(Path.Combine(gameArtDir, path[(path.LastIndexOf('/') + 1)..] + ".svg"));
        var parts = new List<string>();
        var boxes = new List<(double cx, double cy, double hw, double hh)>();
        void Add((string part, (double, double, double, double) box) p) { parts.Add(p.part); boxes.Add(p.box); }

        var d = spec.driver;
        double hx = D(d.hip.X), hy = D(d.hip.Y), lean = D(d.lean), s = D(d.scale);
        double a = lean * Math.PI / 180.0;
        (double x, double y) Up(double dist) => (hx - Math.Sin(a) * dist, hy + Math.Cos(a) * dist);   // up the leaning torso
        var (tx, ty) = Up(0.20 * s);
        Add(Place(Art("game/driver_torso"), tx * 100, -ty * 100, s, lean, "t_"));
        var (hx2, hy2) = Up((0.40 + 0.12) * s);
        Add(Place(Art("game/driver_head"), hx2 * 100, -hy2 * 100, s, lean, "h_"));
        Add(Place(Art(spec.bodyArt), 0, 0, 1, 0, "b_"));
        var wheels = spec.wheels;
        if (spec.beltLeft.Length > 0)
        {
            double r = D(wheels[0].radius), y = wheels.Sum(w => D(w.position.Y)) / wheels.Length;
            double x0 = (wheels.Min(w => D(w.position.X)) - r - 0.04) * 100, x1 = (wheels.Max(w => D(w.position.X)) + r + 0.04) * 100;
            double top = -(y + r + 0.05) * 100, bottom = -(y - r - 0.05) * 100;
            parts.Add($"<rect x=\"{F(x0, 1)}\" y=\"{F(top, 1)}\" width=\"{F(x1 - x0, 1)}\" height=\"{F(bottom - top, 1)}\" rx=\"{F((bottom - top) / 2, 1)}\" "
                      + $"fill=\"#3A3A44\" stroke=\"{Ink}\" stroke-width=\"4\"/>");
            boxes.Add(((x0 + x1) / 2, (top + bottom) / 2, (x1 - x0) / 2, (bottom - top) / 2));
        }
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            Add(Place(Art(w.art), D(w.position.X) * 100, -D(w.position.Y) * 100, D(w.radius) / D(w.artRadius), 0, $"w{i.ToString(CultureInfo.InvariantCulture)}_"));
        }
        double minx = boxes.Min(b => b.cx - b.hw) - 6, maxx = boxes.Max(b => b.cx + b.hw) + 6;
        double miny = boxes.Min(b => b.cy - b.hh) - 6, maxy = boxes.Max(b => b.cy + b.hh) + 6;
        double width = maxx - minx, height = maxy - miny;
        double f = Math.Min(1.35, Math.Min(400 / width, 220 / height));
        // Driver behind the body, wheels in front, as on the road.
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{F(width * f, 0)}\" height=\"{F(height * f, 0)}\" viewBox=\"{F(minx, 1)} {F(miny, 1)} {F(width, 1)} {F(height, 1)}\">\n"
               + string.Join("\n", parts) + "\n</svg>\n";
    }

    /// <summary>Art centred at (cx, cy) (pixels, y down), scaled and turned (degrees counter-clockwise; 0 - rot keeps no turn "0.0").</summary>
    private static (string, (double, double, double, double)) Place(string svg, double cx, double cy, double scale, double rot, string prefix)
    {
        var m = SizeRegex().Match(svg);
        double w = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), h = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        var g = $"<g transform=\"translate({F(cx, 1)} {F(cy, 1)}) rotate({F(0 - rot, 1)}) scale({F(scale, 3)}) translate({F(-w / 2, 1)} {F(-h / 2, 1)})\">{Inner(svg, prefix)}</g>";
        return (g, (cx, cy, w * scale / 2, h * scale / 2));
    }

    // The art's own content, its ids prefixed so several pieces of art share one file.
    private static string Inner(string svg, string prefix)
    {
        var body = OpenTagRegex().Replace(svg, "", 1);
        body = body[..body.LastIndexOf("</svg>", StringComparison.Ordinal)];
        body = IdRegex().Replace(body, m => $"id=\"{prefix}{m.Groups[1].Value}\"");
        body = UrlRegex().Replace(body, m => $"url(#{prefix}{m.Groups[1].Value})");
        return HrefRegex().Replace(body, m => $"href=\"#{prefix}{m.Groups[1].Value}\"");
    }

    /// <summary>The plate under a car's picture; its name is written over it in the player's language.</summary>
    internal static string NamePlate(CarSpec spec)
    {
        var (b, s, l) = Plates[(spec.id - 1) % Plates.Length];
        var body = $"<rect x=\"3\" y=\"3\" width=\"334\" height=\"58\" rx=\"20\" fill=\"{s}\"/><rect x=\"3\" y=\"3\" width=\"334\" height=\"52\" rx=\"20\" fill=\"{b}\"/>"
                   + $"<rect x=\"18\" y=\"8\" width=\"180\" height=\"8\" rx=\"4\" fill=\"{l}\" opacity=\"0.8\"/>"
                   + $"<rect x=\"3\" y=\"3\" width=\"334\" height=\"58\" rx=\"20\" fill=\"none\" stroke=\"{Ink}\" stroke-width=\"4\"/>";
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"340\" height=\"64\" viewBox=\"0 0 340 64\">\n{body}\n</svg>\n";
    }

    [GeneratedRegex("width=\"([\\d.]+)\" height=\"([\\d.]+)\"")] private static partial Regex SizeRegex();
    [GeneratedRegex("^.*?<svg[^>]*>", RegexOptions.Singleline)] private static partial Regex OpenTagRegex();
    [GeneratedRegex("id=\"([^\"]+)\"")] private static partial Regex IdRegex();
    [GeneratedRegex("url\\(#([^)]+)\\)")] private static partial Regex UrlRegex();
    [GeneratedRegex("href=\"#([^\"]+)\"")] private static partial Regex HrefRegex();
}
