namespace VantrelRally.Engine;

/// <summary>
/// Plays named states of key-framed position/rotation/scale/alpha tracks on its object and children.
/// Alpha goes to a UI graphic, else a sprite renderer, else a canvas group on the target.
/// Switching the component off holds the pose; <see cref="Play"/> restarts a state from its start.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    public List<AnimationState> states = new();
    public string defaultState = "";
    public bool playAutomatically = true;
    public float speed = 1f;
    public bool useUnscaledTime;

    [NonSerialized] private AnimationState? _current;
    [NonSerialized] private float _time;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _autoPlayed;

    public bool isPlaying => _playing;
    public float time => _time;
    public string currentState => _current?.name ?? "";

    public AnimationState AddState(string name, bool loop = false)
    {
        var s = new AnimationState(name, loop);
        states.Add(s);
        if (string.IsNullOrEmpty(defaultState)) defaultState = name;
        return s;
    }

    public AnimationState? GetState(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) return states[i];
        return null;
    }

    /// <summary>Starts the named state from its beginning; an unknown name logs an error and changes nothing.</summary>
    public bool Play(string state)
    {
        var s = GetState(state);
        if (s == null)
        {
            Log.Error($"AnimationPlayer on '{name}': no state '{state}'");
            return false;
        }
        _current = s;
        _time = 0;
        _playing = true;
        _autoPlayed = true;
        Apply();
        return true;
    }

    /// <summary>Plays the current (or default) state again from its start.</summary>
    public void Rewind()
    {
        var s = _current ?? GetState(defaultState);
        if (s != null) Play(s.name);
    }

    public void Stop() => _playing = false;

    /// <summary>Poses the objects at a time of the current state without playing.</summary>
    public void Sample(float t)
    {
        _time = t;
        Apply();
    }

    protected internal override void OnEnable()
    {
        if (!_autoPlayed && playAutomatically && !string.IsNullOrEmpty(defaultState) && GetState(defaultState) != null)
            Play(defaultState);
    }

    protected internal override void Update()
    {
        if (!_playing || _current == null) return;
        float dt = (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        _time += dt;
        float len = _current.length;
        if (_time >= len)
        {
            if (_current.loop && len > 0) _time %= len;
            else { _time = len; _playing = false; }
        }
        Apply();
    }

    private void Apply()
    {
        var s = _current;
        if (s == null) return;
        for (int i = 0; i < s.tracks.Count; i++)
        {
            var track = s.tracks[i];
            var target = string.IsNullOrEmpty(track.path) ? transform : transform.Find(track.path);
            if (target == null) continue;
            var v = track.Evaluate(_time);
            switch (track.property)
            {
                case AnimationProperty.Position:
                    var rt = target.GetComponent<RectTransform>();
                    if (rt != null) rt.anchoredPosition = new Vector2(v.X, v.Y);
                    else target.localPosition = new Vector3(v.X, v.Y, target.localPosition.Z);
                    break;
                case AnimationProperty.Rotation: target.localRotation = v.X; break;
                case AnimationProperty.Scale: target.localScale = new Vector3(v.X, v.Y, target.localScale.Z); break;
                case AnimationProperty.Alpha: SetAlpha(target.gameObject, v.X); break;
            }
        }
    }

    private static void SetAlpha(GameObject go, float a)
    {
        var g = go.GetComponent<Graphic>();
        if (g != null) { g.color = g.color with { a = a }; return; }
        var sr = go.GetComponent<SpriteRenderer>();
        if (sr != null) { sr.color = sr.color with { a = a }; return; }
        var cg = go.GetComponent<CanvasGroup>();
        if (cg != null) cg.alpha = a;
    }
}
