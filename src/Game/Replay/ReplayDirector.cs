using System.Text.Json;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Lives with the run scene: records the run (or plays a replay back) at the level of the game's own
/// inputs. The pedals are sampled at the start of every fixed step, a boost is stamped with the step it
/// acts on, revive choices with their frame; the frame times are kept so every Update-driven rule (the
/// fuel drain, the revive countdown) sees the same clock again. Playback holds the store's saves, so a
/// watched run spends and pays nothing.
/// </summary>
public sealed class ReplayDirector : Behaviour, IRunRecording
{
    public static ReplayDirector? current { get; private set; }

    /// <summary>The replay being played back; null while recording.</summary>
    [NonSerialized] public Replay? playing;
    /// <summary>What playback found at its end: the file's figures and the replayed ones (the report's "replay" entry).</summary>
    public static Dictionary<string, object?>? lastCheck;

    [NonSerialized] private Replay? _rec;
    [NonSerialized] private int _frame, _step, _inputIndex, _choiceIndex;
    [NonSerialized] private bool _inFrame, _inUpdate, _done, _gas, _brake;
    [NonSerialized] private float _frameScale;
    [NonSerialized] private Action? _onBeforeFrame, _onAfterFrame, _onFixedStep;
    [NonSerialized] private Func<float, float>? _frameTime;

    public bool isRecording => playing == null && !_done;
    public int framesSoFar => _frame;
    public int stepsSoFar => _step;

    bool IRunRecording.isPlaying => playing != null;
    void IRunRecording.FinishRecording() => FinishRecording();
    bool IRunRecording.WatchLast() => Replays.lastWritten != null && Replays.Watch(Replays.lastWritten);

    protected internal override void Awake()
    {
        current = this;
        RunRecording.current = this;
        if (Replays.pending != null)
        {
            playing = Replays.pending;
            Replays.pending = null;
            BeginPlayback(playing);
        }
        else BeginRecording();
        _onBeforeFrame = OnBeforeFrame;
        _onAfterFrame = OnAfterFrame;
        _onFixedStep = OnFixedStep;
        EngineLoop.beforeFrame += _onBeforeFrame;
        EngineLoop.afterFrame += _onAfterFrame;
        EngineLoop.beforeFixedStep += _onFixedStep;
    }

    protected internal override void Start()
    {
        if (playing == null)
        {
            // A ghost race shows its ghost whatever the setting: the player asked for it.
            if (GhostCar.race is { } raced) { GhostCar.race = null; GhostCar.Begin(raced, raced: true); }
            else if (GameSettings.ghostOn) GhostCar.Begin(_rec!.carId, _rec.stageId, _rec.CourseKey);
            if (DailyChallenge.active is { } daily) DailyLabel(daily);
            return;
        }
        // A watched run says so, out of the way of the HUD (under the clock).
        var canvas = UiKit.Canvas("ReplayCanvas", 15);
        var raycaster = canvas.GetComponent<GraphicRaycaster>();
        if (raycaster != null) raycaster.enabled = false;
        var label = UiKit.Label("ReplayLabel", canvas.transform, new Vector2(1f, 1f), new Vector2(-150, -118), new Vector2(240, 44), "REPLAY", 34);
        label.color = Color.Hex("#FFE27A");
    }

    /// <summary>The day's challenge says so under the clock, with its target.</summary>
    private static void DailyLabel(DailyPick daily)
    {
        var canvas = UiKit.Canvas("DailyCanvas", 15);
        var raycaster = canvas.GetComponent<GraphicRaycaster>();
        if (raycaster != null) raycaster.enabled = false;
        var label = UiKit.Label("DailyLabel", canvas.transform, new Vector2(1f, 1f), new Vector2(-190, -118), new Vector2(320, 40), "", 26);
        label.SetFormat("Daily challenge: {0} m", daily.target);
        label.color = Color.Hex("#FFE27A");
        SkyText.Rim(label);
    }

    private void BeginRecording()
    {
        int car = GD.selectedCarIndex, stage = GD.selectedStageIndex;
        _rec = new Replay
        {
            seed = HostOptions.current?.seed,
            landSeed = RunSeed.current,
            randomState = Engine.Random.state,
            carId = car + 1,
            stageId = stage + 1,
            courseText = CourseRun.course?.ToText() ?? "",
            courseBest = CourseRun.key is { } k ? CourseRun.BestDistance(k) : 0f,
            courseBestTime = CourseRun.key is { } t ? CourseRun.BestTime(t) : 0f,
            courseLevel = CourseRun.SavedLevel(),
            daily = DailyChallenge.active?.date ?? "",
            carLevel = (int[])GD.carLevel.Clone(),
            carUnlock = (bool[])GD.carUnlockSign.Clone(),
            stageLevel = (int[])GD.stageCurrentLevel.Clone(),
            stageRecords = (float[])GD.stageRecords.Clone(),
            coin = GD.coin.IntValue(),
            diamond = GD.diamond.IntValue(),
            itemCount = GD.itemCount.IntValue(),
            playCount = GD.playCount,
            showReviveCount = GD.showReviveCount,
            reviveDiamondCount = ReviveDialog.reviveDiamondCount,
            rateUpShowTimes = GD.rateUpShowTimes,
            isRated = GD.isRated,
            // Room for ten minutes at 60 frames: the lists do not grow during play.
            frames = new List<(float, float)>(36_000),
            inputs = new List<ReplayInputEvent>(1024),
            poses = new List<ReplayPose>(30_000 / Replay.PoseEvery),
        };
    }

    private void BeginPlayback(Replay r)
    {
        Prefs.savesHeld = true;
        lastCheck = null;
        GD.selectedCarIndex = r.carId - 1;
        GD.selectedStageIndex = r.stageId - 1;
        Copy(r.carLevel, GD.carLevel);
        Copy(r.carUnlock, GD.carUnlockSign);
        Copy(r.stageLevel, GD.stageCurrentLevel);
        Copy(r.stageRecords, GD.stageRecords);
        GD.coin.SetValue(r.coin);
        GD.diamond.SetValue(r.diamond);
        GD.itemCount.SetValue(r.itemCount);
        GD.playCount = r.playCount;
        GD.showReviveCount = r.showReviveCount;
        ReviveDialog.reviveDiamondCount = r.reviveDiamondCount;
        GD.rateUpShowTimes = r.rateUpShowTimes;
        GD.isRated = r.isRated;
        CourseRun.RestoreRecords(r.courseBest, r.courseBestTime, r.courseLevel);
        // Last: the store's masked numbers above draw from the generator too.
        Engine.Random.state = r.randomState;
        _frameTime = RecordedFrameTime;
        EngineLoop.frameTimeOverride = _frameTime;
    }

    private static void Copy<T>(T[] from, T[] to) => Array.Copy(from, to, Math.Min(from.Length, to.Length));

    private float RecordedFrameTime(float real) =>
        playing != null && !_done && _frame < playing.frames.Count ? playing.frames[_frame].dt : real;

    private void OnBeforeFrame()
    {
        if (_done) return;
        _inFrame = true;
        _inUpdate = false;
        if (playing != null)
        {
            if (_frame == 0) EngineLoop.fixedStepRemainder = playing.stepRemainder;
            if (_frame < playing.frames.Count) Time.timeScale = playing.frames[_frame].timeScale;
        }
        else
        {
            if (_frame == 0) _rec!.stepRemainder = EngineLoop.fixedStepRemainder;
            _frameScale = Time.timeScale;
        }
    }

    private void OnFixedStep()
    {
        if (_done || !_inFrame) return;
        if (playing != null)
        {
            var list = playing.inputs;
            while (_inputIndex < list.Count && list[_inputIndex].step <= _step)
            {
                switch (list[_inputIndex].input)
                {
                    case ReplayInput.GasOn: _gas = true; break;
                    case ReplayInput.GasOff: _gas = false; break;
                    case ReplayInput.BrakeOn: _brake = true; break;
                    case ReplayInput.BrakeOff: _brake = false; break;
                    case ReplayInput.Boost: BtnN2ItemUse.current?.OnClick(); break;
                }
                _inputIndex++;
            }
            GD.isMovingFront = _gas;
            GD.isMovingBack = _brake;
        }
        else
        {
            bool gas = GD.isMovingFront, brake = GD.isMovingBack;
            if (gas != _gas) { _rec!.inputs.Add(new ReplayInputEvent(_step, gas ? ReplayInput.GasOn : ReplayInput.GasOff)); _gas = gas; }
            if (brake != _brake) { _rec!.inputs.Add(new ReplayInputEvent(_step, brake ? ReplayInput.BrakeOn : ReplayInput.BrakeOff)); _brake = brake; }
            if (_step % Replay.PoseEvery == 0) _rec!.poses.Add(SamplePose());
        }
        _step++;
    }

    protected internal override void Update()
    {
        _inUpdate = true;
        ApplyChoices(late: false);
    }

    protected internal override void LateUpdate() => ApplyChoices(late: true);

    private void ApplyChoices(bool late)
    {
        if (playing == null || _done) return;
        var list = playing.choices;
        while (_choiceIndex < list.Count && list[_choiceIndex].frame <= _frame && (list[_choiceIndex].late == late || list[_choiceIndex].frame < _frame))
        {
            var dialog = ReviveDialog.current;
            if (dialog.IsAlive()) dialog!.Choose(list[_choiceIndex].choice);
            else Log.Warning("Replay: a revive choice came with no revive offer open; the replay has left its run");
            _choiceIndex++;
        }
    }

    private void OnAfterFrame()
    {
        if (_done || !_inFrame) return;
        _inFrame = false;
        if (playing == null) _rec!.frames.Add((Time.unscaledDeltaTime, _frameScale));
        _frame++;
        if (playing != null && _frame >= playing.frames.Count) EndPlayback();
    }

    // ---- recording -----------------------------------------------------------------------

    [NonSerialized] private Rigidbody2D? _body;

    /// <summary>The car's body now, with the land's height and slope under it; none before the car stands.</summary>
    private ReplayPose SamplePose()
    {
        if (!_body.IsAlive()) _body = MainCameraPlayerFollow.current?.player?.GetComponentInParent<PlayerControl>()?.carBody;
        if (!_body.IsAlive()) return ReplayPose.None;
        var p = _body!.position;
        // Hand-built land and courses have no generated surface to read: the pose stands on its own, so
        // its ghost is drawn where the car was (their land is the same land whatever the seed).
        var land = RunBuilder.lastLand;
        if (!land.IsAlive()) return new ReplayPose(p.X, p.Y, _body.rotation, p.Y, 0f);
        if (!GhostCar.TryGround(land, p.X, out float ground, out float slope)) return ReplayPose.None;
        return new ReplayPose(p.X, p.Y, _body.rotation, ground, slope);
    }

    /// <summary>A boost was spent between steps: it acts from the next one.</summary>
    public void NoteBoost()
    {
        if (isRecording) _rec!.inputs.Add(new ReplayInputEvent(_step, ReplayInput.Boost));
    }

    public void NoteChoice(ReplayChoice choice)
    {
        if (isRecording) _rec!.choices.Add(new ReplayChoiceEvent(_frame, choice, _inUpdate));
    }

    /// <summary>The run is over (its results are up, it was left, or the game quit): the replay is written once.</summary>
    public string? FinishRecording()
    {
        if (!isRecording || _rec == null) return null;
        _done = true;
        if (_rec.frames.Count == 0) return null;
        _rec.steps = _step;
        // Where the last step left the car: the ghost ends where the run ended.
        _rec.poses.Add(SamplePose());
        _rec.distance = GD.runingLength;
        _rec.figures = FiguresJson();
        _rec.recordedUtcTicks = DateTime.UtcNow.Ticks;
        return Replays.Save(_rec);
    }

    private static string FiguresJson() =>
        RunReport.current.IsAlive() ? JsonSerializer.Serialize(RunReport.current!.Figures(), ReportJson.Default.DictionaryStringObject) : "{}";

    // ---- playback ------------------------------------------------------------------------

    private void EndPlayback()
    {
        _done = true;
        var r = playing!;
        var replayed = FiguresJson();
        bool same = replayed == r.figures;
        lastCheck = new Dictionary<string, object?>
        {
            ["matches"] = same,
            ["frames"] = r.frames.Count,
            ["steps"] = r.steps,
            ["recorded"] = JsonDocument.Parse(r.figures).RootElement.Clone(),
        };
        if (same) Log.Info("Replay: the run was reproduced to the digit");
        else Log.Warning($"Replay: the run did not come out as recorded\n  recorded: {r.figures}\n  replayed: {replayed}");
        EngineLoop.frameTimeOverride = null;
        if (Replays.quitAtEnd) Application.Quit();
        else RunScreens.Go(RunScreens.GARAGE);
    }

    protected internal override void OnDestroy()
    {
        if (_onBeforeFrame != null) EngineLoop.beforeFrame -= _onBeforeFrame;
        if (_onAfterFrame != null) EngineLoop.afterFrame -= _onAfterFrame;
        if (_onFixedStep != null) EngineLoop.beforeFixedStep -= _onFixedStep;
        if (playing == null)
        {
            FinishRecording();
            // Unless the same race is set up again (Retry), the garage gets the player's own car back.
            if (GhostCar.race == null && DailyChallenge.pending == null) RaceSetup.EndRun();
        }
        else
        {
            if (ReferenceEquals(EngineLoop.frameTimeOverride, _frameTime)) EngineLoop.frameTimeOverride = null;
            // The watched run borrowed the store: what is on disk comes back.
            Prefs.savesHeld = false;
            Prefs.Reload();
            GD.Load();
        }
        // The challenge was this run's; the next run scene says what it is.
        DailyChallenge.active = null;
        if (current == this) current = null;
        if (ReferenceEquals(RunRecording.current, this)) RunRecording.current = null;
    }
}
