using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A developer check (--monkey SEED): random keys, pad buttons, sticks and clicks across the whole game,
/// from its own seeded generator (the game's stays untouched), and the game's invariants checked after
/// every frame: nothing is spent unless a button of the screen on top was pressed that frame; no
/// balance below 0; nothing logged as an error; the screen on top is the one drawn on top. The first
/// broken one is logged with the seed and the frame, and the game quits with exit code 3.
/// </summary>
public static class Monkey
{
    public const int FailExitCode = 3;

    private static readonly Key[] Keys =
    {
        Key.Enter, Key.Enter, Key.Escape, Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab, Key.Space,
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.S, Key.F, Key.B, Key.G, Key.H, Key.A, Key.D,
    };
    private static readonly PadButton[] Pads =
    {
        PadButton.A, PadButton.A, PadButton.B, PadButton.X, PadButton.Y, PadButton.Start, PadButton.Back, PadButton.LB, PadButton.RB,
        PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight,
    };

    private static System.Random _rng = new(0);
    private static int _seed;
    private static bool _failed;
    private static string? _failure;
    private static int _frames, _presses, _clicks, _padPresses, _spends;
    private static readonly HashSet<string> Visited = new();
    private static readonly int[] KeyUntil = new int[(int)Key.Count];
    private static readonly int[] PadUntil = new int[(int)PadButton.Count];
    private static int _driveUntil, _clickRelease = -1, _lastBack = -100;
    private static int _coin = -1, _diamond = -1, _items = -1;
    private static bool _replayLastFrame;
    private static readonly List<GameObject> Targets = new(64);
    private static readonly Vector3[] Corners = new Vector3[4];

    public static bool active { get; private set; }

    public static void Start(int seed)
    {
        _seed = seed;
        _rng = new System.Random(seed);
        active = true;
        EngineLoop.beforeFrame += BeforeFrame;
        EngineLoop.afterFrame += AfterFrame;
        Log.MessageReceived += OnLog;
        HostSession.SetReportEntry("monkey", Figures);
        Log.Info("Monkey: seed " + seed.ToString(CultureInfo.InvariantCulture));
    }

    private static Dictionary<string, object?> Figures()
    {
        var visited = new List<string>(Visited);
        visited.Sort(StringComparer.Ordinal);
        return new Dictionary<string, object?>
        {
            ["seed"] = _seed,
            ["frames"] = _frames,
            ["keyPresses"] = _presses,
            ["padPresses"] = _padPresses,
            ["clicks"] = _clicks,
            ["spends"] = _spends,
            ["screensVisited"] = visited,
            ["failure"] = _failure,
        };
    }

    private static void OnLog(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception && !message.StartsWith("Monkey:", StringComparison.Ordinal))
            Fail("an error was logged: " + message);
    }

    private static void Fail(string what)
    {
        if (_failed) return;
        _failed = true;
        _failure = $"seed {_seed.ToString(CultureInfo.InvariantCulture)} frame {Time.frameCount.ToString(CultureInfo.InvariantCulture)}: {what}";
        Log.Error("Monkey: " + _failure);
        Application.Quit(FailExitCode);
    }

    // ---- input --------------------------------------------------------------------------

    private static void BeforeFrame()
    {
        if (_failed) return;
        // The desktop SDK answers on its own thread: waiting for it each frame makes a seed replay the same session.
        if (VantrelGame.instance.IsAlive() && VantrelGame.instance!.activity is LocalSdk sdk) sdk.WaitIdle();
        int f = Time.frameCount;
        for (int k = 0; k < KeyUntil.Length; k++)
            if (KeyUntil[k] != 0 && f >= KeyUntil[k]) { Input.SetKey((Key)k, false); KeyUntil[k] = 0; }
        for (int b = 0; b < PadUntil.Length; b++)
            if (PadUntil[b] != 0 && f >= PadUntil[b]) { Input.SetPadButton((PadButton)b, false); PadUntil[b] = 0; }
        if (_driveUntil != 0 && f >= _driveUntil) { Input.SetKey(KeyBindings.gas, false); Input.SetPadAxis(PadAxis.RT, 0f); _driveUntil = 0; }
        if (_clickRelease >= 0 && f >= _clickRelease) { Input.SetPointer(Input.mousePosition, false); _clickRelease = -1; }

        // A paused run is mostly resumed, so runs go on to their end.
        if (InputFocus.top is { startCloses: true } && _rng.NextDouble() < 0.05 && PadUntil[(int)PadButton.Start] == 0)
        {
            Input.SetPadButton(PadButton.Start, true);
            PadUntil[(int)PadButton.Start] = f + 1;
            _padPresses++;
            return;
        }
        double r = _rng.NextDouble();
        // In a live run mostly drive, and pause seldom, so runs end in the revive offer and the results.
        bool driving = InputFocus.runOnTop && InputFocus.isRunLive;
        double scale = driving ? 0.3 : 1.0;
        if (r < 0.035 * scale) PressKey(f, driving);
        else if (r < 0.065 * scale) PressPad(f, driving);
        else if (r < 0.095 * scale) Click(f);
        else if (r < 0.100) Stick();
        else if (r < (driving ? 0.12 : 0.104) && _driveUntil == 0) Drive(f);
        else if (r < 0.1202 && r >= 0.12) Input.SetPadConnected(!Input.padConnected);
    }

    private static void PressKey(int f, bool driving)
    {
        var k = Keys[_rng.Next(Keys.Length)];
        if (driving && k == Key.Escape && _rng.NextDouble() < 0.9) return;
        if (k == Key.Escape && !MayGoBack(f)) return;
        if (KeyUntil[(int)k] != 0) return;
        Input.SetKey(k, true);
        KeyUntil[(int)k] = f + 1 + _rng.Next(6);
        _presses++;
    }

    private static void PressPad(int f, bool driving)
    {
        var b = Pads[_rng.Next(Pads.Length)];
        if (driving && b is PadButton.B or PadButton.Start && _rng.NextDouble() < 0.9) return;
        if (b == PadButton.B && !MayGoBack(f)) return;
        if (PadUntil[(int)b] != 0) return;
        Input.SetPadButton(b, true);
        PadUntil[(int)b] = f + 1 + _rng.Next(6);
        _padPresses++;
    }

    // The back key on the bare title ends the game, which is right, but it would end the check too:
    // none there, and none soon after another (the first may be what brings the title back on top).
    private static bool MayGoBack(int f)
    {
        var top = InputFocus.topObject;
        // The title's own entry asks before the game ends, and a random Enter would say yes.
        if (top == null || top.GetComponent<TitleActions>() != null || f - _lastBack < 20) return false;
        _lastBack = f;
        return true;
    }

    private static void Stick()
    {
        var a = (PadAxis)_rng.Next((int)PadAxis.Count);
        float v = a is PadAxis.LT or PadAxis.RT ? (float)_rng.NextDouble() : (float)(_rng.NextDouble() * 2 - 1);
        if (_rng.NextDouble() < 0.4) v = 0f;
        Input.SetPadAxis(a, v);
    }

    // Long stretches of gas, so runs go somewhere and end in a revive and results.
    private static void Drive(int f)
    {
        _driveUntil = f + 60 + _rng.Next(400);
        if (_rng.NextDouble() < 0.5) Input.SetKey(KeyBindings.gas, true);
        else Input.SetPadAxis(PadAxis.RT, 1f);
    }

    // Half the clicks go to a live button of any screen, covered or not; the rest anywhere.
    private static void Click(int f)
    {
        if (_clickRelease >= 0) return;
        Vector2 at;
        Targets.Clear();
        var buttons = EventSystem.liveButtons;
        for (int i = 0; i < buttons.Count; i++) if (buttons[i].gameObject.activeInHierarchy) Targets.Add(buttons[i].gameObject);
        if (Targets.Count > 0 && _rng.NextDouble() < 0.5)
        {
            var rt = Targets[_rng.Next(Targets.Count)].GetComponent<RectTransform>();
            if (rt == null) return;
            rt.GetWorldCorners(Corners);
            at = new Vector2((Corners[0].X + Corners[2].X) * 0.5f, (Corners[0].Y + Corners[2].Y) * 0.5f);
        }
        else at = new Vector2((float)_rng.NextDouble() * Screen.width, (float)_rng.NextDouble() * Screen.height);
        Input.SetPointer(at, true);
        _clickRelease = f + 1;
        _clicks++;
    }

    // ---- invariants ----------------------------------------------------------------------

    private static void AfterFrame()
    {
        if (_failed) return;
        if (VantrelGame.instance.IsAlive() && VantrelGame.instance!.activity is LocalSdk sdk) sdk.WaitIdle();
        _frames++;
        var top = InputFocus.top;
        if (top != null && top.screenName.Length > 0) Visited.Add(top.screenName);
        Visited.Add(SceneManager.GetActiveScene().name);
        CheckBalances();
        CheckDrawOrder();
    }

    private static void CheckBalances()
    {
        int coin = GD.coin.IntValue(), diamond = GD.diamond.IntValue(), items = GD.itemCount.IntValue();
        if (coin < 0 || diamond < 0 || items < 0)
            Fail($"a balance is below 0: coins {coin}, diamonds {diamond}, boosts {items}");
        // A watched replay borrows the store and gives it back: its figures are not the player's spending.
        bool replay = Replays.isPlaying || Prefs.savesHeld;
        if (!replay && !_replayLastFrame && _coin >= 0)
        {
            bool spent = coin < _coin || diamond < _diamond || items < _items;
            if (spent)
            {
                _spends++;
                bool pressed = PressLog.frame == Time.frameCount && PressLog.target != null;
                if (!pressed) Fail($"spent with no button pressed: coins {_coin}->{coin}, diamonds {_diamond}->{diamond}, boosts {_items}->{items}");
                else if (!PressLog.wasOnTop) Fail($"spent by \"{PressLog.target!.name}\", whose screen was not on top: coins {_coin}->{coin}, diamonds {_diamond}->{diamond}, boosts {_items}->{items}");
            }
        }
        _replayLastFrame = replay;
        _coin = coin; _diamond = diamond; _items = items;
    }

    private static void CheckDrawOrder()
    {
        var top = InputFocus.top;
        if (top == null || top.isScene) return;
        var topCanvas = top.GetComponentInParent<Canvas>()?.rootCanvas;
        if (topCanvas == null) return;
        var roots = CanvasRegistry.RootsInDrawOrder();
        int at = roots.IndexOf(topCanvas);
        for (int i = at + 1; i < roots.Count; i++)
        {
            var c = roots[i];
            if (!Interactive(c)) continue;
            Fail($"the screen on top, \"{top.gameObject.name}\" (order {topCanvas.sortingOrder}), is drawn under \"{c.gameObject.name}\" (order {c.sortingOrder})");
            return;
        }
    }

    // A canvas that takes touches and shows a screen: not the fade, the message boxes or the SDK's strips.
    private static bool Interactive(Canvas c)
    {
        var go = c.gameObject;
        if (go.name is "TransCanvas" or LocalSdkOverlayView.RootName || go.name == U.U_CANVAS_NAME) return false;
        var ray = go.GetComponent<GraphicRaycaster>();
        return ray != null && ray.isActiveAndEnabled;
    }
}
