using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The words on garage art (button faces, car and stage name plates, stage cards) drawn as texts over
/// the picture, so they speak the player's language and fit their place. The art itself carries no
/// lettering; the caption follows the image's sprite whenever it is swapped.
/// </summary>
public sealed class ArtCaption : Behaviour
{
    /// <summary>Where a line sits on its art, in the art's own units (its SVG view box).</summary>
    public readonly record struct Line(string text, float x, float baseline, float size, bool centred, Color color, float rim);
    public readonly record struct Spec(float width, float height, Line[] lines);

    private static readonly Color CardHint = Color.Hex("#FCE7A8");

    public static readonly Dictionary<string, string> ButtonWords = new(StringComparer.Ordinal)
    {
        ["btn-buy"] = "BUY", ["btn-claim"] = "CLAIM", ["btn-go"] = "GO", ["btn-ok"] = "OK", ["btn-soon"] = "SOON",
        ["btn-start"] = "START", ["btn-unlock"] = "UNLOCK", ["btn-upgrade"] = "UPGRADE",
    };

    /// <summary>The cars' names by car id, as the name plates show them.</summary>
    public static readonly string[] CarNames =
    {
        "", "Scout Jeep", "Dune Buggy", "Ranch Pickup", "Rally Car", "Dirt Bike", "Hauler Truck", "Farm Tractor",
        "Monster Truck", "Tracked Crawler", "Formula Racer", "Lunar Rover", "Super GT", "Thunder Raptor",
    };

    /// <summary>The stages' names by picture id (scene-name-N), and their cards' names with a word on the land.</summary>
    public static readonly string[] StageNames = { "Countryside", "Forest", "City", "Cave", "Beach", "Night", "Circus", "Space", "Snow" };
    public static readonly Dictionary<string, (string name, string hint)> Cards = new(StringComparer.Ordinal)
    {
        ["scene-0"] = ("Countryside", "gentle hills"), ["scene-forest"] = ("Forest", "big hills"), ["scene-city"] = ("City", "grippy tarmac"),
        ["scene-cave"] = ("Cave", "wet rock, heavy"), ["scene-beach"] = ("Beach", "soft sand"), ["scene-night"] = ("Night", "big hills by night"),
        ["scene-circus"] = ("Circus", "light gravity"), ["scene-space"] = ("Space", "low gravity"), ["scene-snow"] = ("Snow", "slippery snow"),
    };

    /// <summary>The caption of a sprite path ("menu/btn-start"), or null for art without words.</summary>
    public static Spec? For(string spritePath)
    {
        var n = spritePath.StartsWith("menu/", StringComparison.Ordinal) ? spritePath[5..] : spritePath;
        if (ButtonWords.TryGetValue(n, out var word))
        {
            // The button faces' own proportions: a 300 × 96 face letters at 40, the small ones in step.
            var (w, h, size) = n switch { "btn-claim" => (124f, 62f, 24f), "btn-go" => (124f, 62f, 28f), "btn-ok" => (200f, 72f, 32f),
                "btn-unlock" or "btn-upgrade" => (260f, 84f, 32f), "btn-soon" => (300f, 96f, 36f), _ => (300f, 96f, 40f) };
            return new Spec(w, h, [new Line(word, w * 0.5f, h * 0.5f + size * 0.36f - h * 0.04f, size, true, Color.white, size * 0.3f)]);
        }
        if (Index(n, "car-name-") is int car && car > 0 && car < CarNames.Length)
            return new Spec(340, 64, [new Line(CarNames[car], 170, 41, 30, true, Color.white, 10)]);
        if (Index(n, "scene-name-") is int stage && stage >= 0 && stage < StageNames.Length)
            return new Spec(340, 64, [new Line(StageNames[stage], 170, 41, 30, true, Color.white, 10)]);
        if (Cards.TryGetValue(n, out var card))
            return new Spec(340, 100, [new Line(card.name, 18, 64, 26, false, Color.white, 8), new Line(card.hint, 19, 88, 17, false, CardHint, 6)]);
        return null;
    }

    private static int? Index(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : null;

    public Image? image;
    [NonSerialized] private Sprite? _shown;
    [NonSerialized] private Vector2 _shownSize;
    /// <summary>The caption lines made so far (kept through cloning, so a clone reuses its copies).</summary>
    public List<Text> texts = new(2);

    /// <summary>Puts a caption on <paramref name="img"/>; it shows whatever words its sprite carries.</summary>
    public static ArtCaption Attach(Image img)
    {
        var c = img.gameObject.AddComponent<ArtCaption>();
        c.image = img;
        // Made now, so a template's clones carry their words from their first frame.
        c.Refresh();
        return c;
    }

    protected internal override void Start() => Refresh();

    protected internal override void LateUpdate()
    {
        if (image == null) return;
        if (!ReferenceEquals(image.sprite, _shown) || image.rectTransform.rect.size != _shownSize) Refresh();
    }

    public void Refresh()
    {
        if (image == null) return;
        _shown = image.sprite;
        var r = image.rectTransform.rect;
        _shownSize = r.size;
        var spec = _shown != null ? For(_shown.name) : null;
        int n = spec?.lines.Length ?? 0;
        for (int i = 0; i < texts.Count; i++) texts[i].gameObject.SetActive(i < n);
        if (spec is not { } s) return;
        float sx = r.width / s.width, sy = r.height / s.height;
        for (int i = 0; i < n; i++)
        {
            var line = s.lines[i];
            if (i == texts.Count) texts.Add(NewText(i));
            var t = texts[i];
            t.gameObject.SetActive(true);
            float size = line.size * sy;
            float cy = (line.baseline - line.size * 0.36f) / s.height;   // the letters' middle, from the top
            float half = line.size * 0.7f / s.height;
            float left = line.centred ? 0.06f : line.x / s.width;
            var rt = t.rectTransform;
            rt.anchorMin = new Vector2(left, 1f - cy - half);
            rt.anchorMax = new Vector2(1f - 0.06f, 1f - cy + half);
            rt.offsetMin = rt.offsetMax = Vector2.Zero;
            t.alignment = line.centred ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
            t.fontSize = Math.Max(8, (int)MathF.Round(size));
            UiKit.FitBox(t);
            t.color = line.color;
            t.GetComponent<Outline>()!.effectDistance = new Vector2(MathF.Max(1.5f, line.rim * 0.25f * sx), MathF.Max(1.5f, line.rim * 0.25f * sy));
            t.text = line.text;
        }
    }

    private Text NewText(int i)
    {
        var go = UIBuilder.Node("Caption" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Under the lock masks and badges the art's other children draw.
        go.transform.SetSiblingIndex(i);
        var t = UIBuilder.AddText(go, U.GetBoldFont(), "", 20, Color.white, TextAnchor.MiddleCenter);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        UIBuilder.AddOutline(go, UiKit.Outline, new Vector2(2f, 2f));
        return t;
    }
}
