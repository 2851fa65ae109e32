using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A key cap's label that shows the pad's button while the pad is the device last used, and the key
/// again once a key is pressed. A cap with no pad button hides in pad mode (the focus reaches its button).
/// </summary>
public sealed class KeyCapText : Behaviour
{
    /// <summary>The key's text: an English key the label translates, or, when <see cref="asIs"/>, already in the player's language.</summary>
    public string keyText = "";
    public bool asIs;
    /// <summary>The pad's button for the same job (a letter, never translated); empty: none.</summary>
    public string padText = "";
    /// <summary>The pad text is an English hint line the label translates, not a button's letter.</summary>
    public bool padTranslates;
    /// <summary>The cap's backdrop, hidden with the label when there is no pad button.</summary>
    public GameObject? cap;
    /// <summary>The default button this cap marks: while the focus ring is on another button, Enter is that one's and the cap hides.</summary>
    public GameObject? defaultOf;

    /// <summary>The driving action whose key the cap names, following every remap; none: <see cref="keyText"/> as set.</summary>
    public KeyAction? boundTo;

    [NonSerialized] private Text? _text;
    [NonSerialized] private int _shown = -1;
    [NonSerialized] private int _boundKeys = -1, _boundWords = -1;

    /// <summary>Puts a switching label on <paramref name="text"/>, which shows the English key <paramref name="keyText"/>.</summary>
    public static KeyCapText Add(Text text, string keyText, string padText, GameObject? cap = null)
    {
        var k = text.gameObject.GetComponent<KeyCapText>() ?? text.gameObject.AddComponent<KeyCapText>();
        k.keyText = keyText;
        k.padText = padText;
        k.cap = cap;
        k._shown = -1;
        return k;
    }

    /// <summary>A hint line that reads <paramref name="keyLine"/> and, while the pad was used last, <paramref name="padLine"/> (both English, translated).</summary>
    public static KeyCapText Hint(Text text, string keyLine, string padLine)
    {
        var k = Add(text, keyLine, padLine);
        k.padTranslates = true;
        return k;
    }

    /// <summary>A cap naming the key of <paramref name="action"/> as it is bound now and after any remap, and <paramref name="padText"/> in pad mode.</summary>
    public static KeyCapText Bind(Text text, KeyAction action, string padText, GameObject? cap = null)
    {
        var k = Add(text, "", padText, cap);
        k.boundTo = action;
        k._boundKeys = k._boundWords = -1;
        return k;
    }

    /// <summary>The key's name changed (a remap), already in the player's language: the cap shows it from the next frame.</summary>
    public void SetKeyName(string shown)
    {
        keyText = shown;
        asIs = true;
        _shown = -1;
    }

    protected internal override void LateUpdate()
    {
        if (boundTo is { } action && (_boundKeys != KeyBindings.version || _boundWords != Localization.version))
        {
            _boundKeys = KeyBindings.version;
            _boundWords = Localization.version;
            SetKeyName(KeyBindings.LocalName(KeyBindings.Get(action)));
        }
        int pad = Controls.padShown ? 1 : 0;
        bool elsewhere = defaultOf != null && FocusNav.focused != null && FocusNav.focused != defaultOf;
        int state = pad | (elsewhere ? 2 : 0);
        if (state == _shown) return;
        _shown = state;
        _text ??= GetComponent<Text>();
        if (_text == null) return;
        bool hide = (pad == 1 && padText.Length == 0) || elsewhere;
        if (!hide && pad == 1 && padTranslates) _text.text = padText;
        else if (!hide && pad == 1) _text.SetText(padText);
        else if (!hide && asIs) _text.SetText(keyText);
        else if (!hide) _text.text = keyText;
        // Hidden by its graphics, not its object: this label must keep running to come back.
        _text.enabled = !hide;
        if (cap != null && cap.GetComponent<Image>() is { } back) back.enabled = !hide;
    }
}
