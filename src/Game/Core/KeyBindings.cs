using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The three driving actions a key can be bound to.</summary>
public enum KeyAction
{
    Gas = 0,
    Brake = 1,
    Boost = 2,
}

/// <summary>
/// The desktop keys of the pedals and the boost, remappable in the settings and kept in the store.
/// The pedal buttons and the boost button read the keys here, never a fixed key. Escape, Enter and
/// F11 keep their jobs on every screen, so they cannot be bound; one key drives one action at most.
/// </summary>
public static class KeyBindings
{
    public const string KKEY_GAS = "_key_keyGas";
    public const string KKEY_BRAKE = "_key_keyBrake";
    public const string KKEY_BOOST = "_key_keyBoost";

    public const Key DEFAULT_GAS = Key.Right;
    public const Key DEFAULT_BRAKE = Key.Left;
    public const Key DEFAULT_BOOST = Key.Up;

    public static Key gas = DEFAULT_GAS;
    public static Key brake = DEFAULT_BRAKE;
    public static Key boost = DEFAULT_BOOST;

    /// <summary>Goes up whenever a key changes, so what shows the keys can tell without comparing them.</summary>
    public static int version { get; private set; }

    private static readonly string[] StoreKeys = { KKEY_GAS, KKEY_BRAKE, KKEY_BOOST };
    private static readonly Key[] Defaults = { DEFAULT_GAS, DEFAULT_BRAKE, DEFAULT_BOOST };

    public static bool IsGasHeld => Input.GetKey(gas);
    public static bool IsBrakeHeld => Input.GetKey(brake);
    public static bool IsBoostPressed => Input.GetKeyDown(boost);

    public static Key Get(KeyAction action) => action switch
    {
        KeyAction.Gas => gas,
        KeyAction.Brake => brake,
        KeyAction.Boost => boost,
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "not a key action"),
    };

    /// <summary>Keys with a fixed job everywhere (back, default button, full screen) and non-keys stay unbound.</summary>
    public static bool IsBindable(Key key) =>
        key > Key.None && key < Key.Count && key != Key.Escape && key != Key.Enter && key != Key.F11;

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> and saves it. An action that held the
    /// key takes this action's old key, so no action is ever left without one. False (nothing changes)
    /// for a key that cannot be bound.
    /// </summary>
    public static bool Set(KeyAction action, Key key)
    {
        if (!IsBindable(key)) return false;
        var old = Get(action);
        if (old == key) return true;
        for (var a = KeyAction.Gas; a <= KeyAction.Boost; a++)
            if (a != action && Get(a) == key) Assign(a, old);
        Assign(action, key);
        Save();
        return true;
    }

    /// <summary>All three back to the arrows, saved.</summary>
    public static void ResetToDefaults()
    {
        gas = DEFAULT_GAS;
        brake = DEFAULT_BRAKE;
        boost = DEFAULT_BOOST;
        version++;
        Save();
    }

    /// <summary>Reads the saved keys. A saved name that is no key, an unbindable key or a key held twice falls back to the defaults.</summary>
    public static void Load()
    {
        version++;
        gas = DEFAULT_GAS;
        brake = DEFAULT_BRAKE;
        boost = DEFAULT_BOOST;
        var read = new Key[StoreKeys.Length];
        for (int i = 0; i < StoreKeys.Length; i++)
        {
            read[i] = Defaults[i];
            if (!Prefs.HasKey(StoreKeys[i])) continue;
            var text = Prefs.GetString(StoreKeys[i], "");
            if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && Enum.IsDefined(k) && IsBindable(k) && !char.IsDigit(text[0]))
                read[i] = k;
            else
                Log.Warning($"Saved key \"{StoreKeys[i]}\" is \"{text}\", which is not a key that can drive; the default {Defaults[i]} is used.");
        }
        if (read[0] == read[1] || read[0] == read[2] || read[1] == read[2])
        {
            Log.Warning("The saved driving keys share a key; all three are back to the arrows.");
            return;
        }
        gas = read[0];
        brake = read[1];
        boost = read[2];
    }

    /// <summary>Writes the keys into the store and flushes it.</summary>
    public static void Save()
    {
        for (int i = 0; i < StoreKeys.Length; i++)
            Prefs.SetString(StoreKeys[i], Get((KeyAction)i).ToString());
        Prefs.SaveInBackground();
    }

    /// <summary>A short name for the key as the game shows it ("Right", "Space", "A", "1").</summary>
    public static string DisplayName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.LeftShift => "L-Shift",
        Key.RightShift => "R-Shift",
        Key.LeftControl => "L-Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "L-Alt",
        Key.RightAlt => "R-Alt",
        Key.Backspace => "Bksp",
        _ => key.ToString(),
    };

    public const string KEY_CONTEXT = "[key] ";

    /// <summary>A key's name as the player's language calls it (Left, Space...), or as printed on the key.</summary>
    public static string LocalName(Key key)
    {
        // Key names have their own entries: "Space" the key is not "Space" the stage.
        var n = DisplayName(key);
        var k = KEY_CONTEXT + n;
        return Localization.IsKey(k) ? Localization.Translate(k) : n;
    }

    private static void Assign(KeyAction action, Key key)
    {
        version++;
        switch (action)
        {
            case KeyAction.Gas: gas = key; break;
            case KeyAction.Brake: brake = key; break;
            case KeyAction.Boost: boost = key; break;
        }
    }

    /// <summary>Back to the defaults without touching the store (tests).</summary>
    internal static void ResetState()
    {
        version++;
        gas = DEFAULT_GAS;
        brake = DEFAULT_BRAKE;
        boost = DEFAULT_BOOST;
    }
}
