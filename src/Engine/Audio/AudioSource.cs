namespace VantrelRally.Engine;

/// <summary>
/// Plays clips. The state machine (playing, position, one-shots) lives here so every backend keeps
/// the same behaviour; a mixing backend only reads it and moves it forward by what it mixed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal const int MaxOneShots = 8;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _channelVolume = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;

    [NonSerialized] internal double position;         // main voice, in clip frames
    [NonSerialized] internal bool playing;            // main voice started and not stopped
    [NonSerialized] internal bool paused;
    [NonSerialized] internal readonly Voice[] oneShots = new Voice[MaxOneShots];
    [NonSerialized] internal int oneShotCount;
    [NonSerialized] internal float mixPitch = 1f;      // what the mixer used last, for ramps
    [NonSerialized] internal float mixGain;
    [NonSerialized] internal bool registered;
    [NonSerialized] private bool _warnedInactive;

    internal struct Voice
    {
        public AudioClip clip;
        public double position;
        public float volumeScale;
    }

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip never continues the old one's position.
            if (playing) Stop();
            _clip = value;
            position = 0;
        }
    }

    public float volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>
    /// The level of the channel the source belongs to (the player's music or effects setting), kept
    /// apart from <see cref="volume"/> so callers that vary the volume never undo the player's choice.
    /// </summary>
    public float channelVolume { get => _channelVolume; set => _channelVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback rate: 2 is an octave up and twice as fast. Kept within [0, 4].</summary>
    public float pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 4f); }

    /// <summary>The main voice or a one-shot is sounding (a paused source is not playing).</summary>
    public bool isPlaying => (playing && !paused) || oneShotCount > 0;

    /// <summary>Position of the main voice in seconds.</summary>
    public float time
    {
        get => _clip == null ? 0f : (float)(position / _clip.frequency);
        set
        {
            if (_clip == null) return;
            var f = (double)(float.IsNaN(value) ? 0f : value) * _clip.frequency;
            position = Math.Clamp(f, 0, Math.Max(0, _clip.samples - 1));
        }
    }

    public int timeSamples => (int)position;

    /// <summary>Starts the clip from its beginning (restarts it when already playing).</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!CanSound()) return;
        if (playing && !paused) AudioSystem.OnVoiceCut(this, _clip, position, 1f);
        position = 0;
        playing = true;
        paused = false;
        mixPitch = _pitch;
        mixGain = TargetGain();
    }

    /// <summary>Plays <paramref name="oneShotClip"/> over whatever the source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null || !CanSound()) return;
        if (oneShotCount == MaxOneShots) RemoveOneShot(0);   // the oldest gives way
        oneShots[oneShotCount++] = new Voice { clip = oneShotClip, position = 0, volumeScale = Math.Clamp(volumeScale, 0f, 1f) };
        if (oneShotCount == 1 && !(playing && !paused)) { mixPitch = _pitch; mixGain = TargetGain(); }
    }

    public void Stop()
    {
        if (playing && !paused && _clip != null) AudioSystem.OnVoiceCut(this, _clip, position, 1f);
        for (int i = 0; i < oneShotCount; i++) AudioSystem.OnVoiceCut(this, oneShots[i].clip, oneShots[i].position, oneShots[i].volumeScale);
        playing = false;
        paused = false;
        position = 0;
        ClearOneShots();
    }

    public void Pause()
    {
        if (!playing || paused) return;
        if (_clip != null) AudioSystem.OnVoiceCut(this, _clip, position, 1f);
        paused = true;
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        mixPitch = _pitch;
        mixGain = TargetGain();
    }

    internal float TargetGain() => mute ? 0f : _volume * _channelVolume;

    private bool CanSound()
    {
        if (IsDestroyed || go == null) return false;
        if (registered) return true;
        if (!_warnedInactive)
        {
            _warnedInactive = true;
            Log.Warning($"AudioSource on '{name}' cannot play while it is disabled or inactive");
        }
        return false;
    }

    /// <summary>
    /// Moves every voice forward by <paramref name="outputFrames"/> frames of output at
    /// <paramref name="outputRate"/>, with the pitch ramping linearly from <paramref name="pitchFrom"/>
    /// to <paramref name="pitchTo"/>. Voices that reach their end stop here.
    /// </summary>
    internal void Advance(double outputFrames, int outputRate, float pitchFrom, float pitchTo)
    {
        double meanPitch = 0.5 * (pitchFrom + pitchTo);
        if (playing && !paused && _clip != null)
        {
            position += outputFrames * meanPitch * _clip.frequency / outputRate;
            if (position >= _clip.samples)
            {
                if (loop && _clip.samples > 0) position %= _clip.samples;
                else { playing = false; position = 0; }
            }
        }
        for (int i = oneShotCount - 1; i >= 0; i--)
        {
            ref var v = ref oneShots[i];
            v.position += outputFrames * meanPitch * v.clip.frequency / outputRate;
            if (v.position >= v.clip.samples) RemoveOneShot(i);
        }
    }

    internal void RemoveOneShot(int index)
    {
        for (int i = index; i < oneShotCount - 1; i++) oneShots[i] = oneShots[i + 1];
        oneShotCount--;
        oneShots[oneShotCount] = default;
    }

    private void ClearOneShots()
    {
        for (int i = 0; i < oneShotCount; i++) oneShots[i] = default;
        oneShotCount = 0;
    }

    internal override void EngineOnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && _clip != null) Play();
    }

    internal override void EngineOnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    internal override void EngineOnDestroy()
    {
        Stop();
        AudioSystem.Unregister(this);
    }
}
