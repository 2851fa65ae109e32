using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Music and sound effects. One music source and a fixed set of effect sources on a scene object
/// that survives scene changes; the music and sound switches of <see cref="GD"/> decide what is heard.
/// </summary>
public sealed class SM : Behaviour
{
    public static readonly string SM_GAMEOBJECT_NAME = "~SoundManager";

    private static SM? _instance;

    public AudioSource? music;
    public List<AudioSource> sounds = new();
    public int soundsCount = 10;

    /// <summary>The manager: found among the loaded scenes' roots by name, or created and set up.</summary>
    public static SM I()
    {
        if (_instance.IsAlive() && _instance!.gameObject.IsAlive()) return _instance;
        _instance = null;
        var go = GM.GetGameObjectByNameFromScenes(SM_GAMEOBJECT_NAME);
        if (go == null)
        {
            go = new GameObject(SM_GAMEOBJECT_NAME);
            Object.DontDestroyOnLoad(go);
            _instance = go.AddComponent<SM>();
            _instance.Init();
            return _instance;
        }
        // The manager lives to the end of the process, also when scene data placed it.
        Object.DontDestroyOnLoad(go);
        _instance = go.GetComponent<SM>();
        if (_instance == null)
        {
            // An object that merely took the name: make it a working manager rather than fail every call.
            _instance = go.AddComponent<SM>();
            _instance.Init();
        }
        else if (_instance.music == null || _instance.sounds.Count == 0)
        {
            // Placed by scene data without its sources: complete it, or music and effects would crash.
            _instance.Init();
        }
        return _instance;
    }

    /// <summary>Adds the music source, then <see cref="soundsCount"/> effect sources, none looping (only what is missing).</summary>
    public void Init()
    {
        if (music == null)
        {
            music = gameObject.AddComponent<AudioSource>();
            music.playOnAwake = false;
            music.loop = false;
        }
        sounds.RemoveAll(static s => !s.IsAlive());
        while (sounds.Count < soundsCount)
        {
            var s = gameObject.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.loop = false;
            sounds.Add(s);
        }
        ApplyVolumes();
        // Songs are not rendered ahead: each takes a few hundred ms to render and 5 MB to keep, so a
        // screen asks for its own (PlayMusicWhenReady) and it plays once ready.
    }

    public static AudioSource PlayMusic(string musicPath, bool isLoop) => PlayMusic(LoadClip(musicPath), isLoop);

    /// <summary>
    /// Plays a track as soon as it is rendered, without the frame waiting for it (now when it is loaded
    /// already); a later call for another track replaces it.
    /// </summary>
    public static void PlayMusicWhenReady(string musicPath, bool isLoop)
    {
        var sm = I();
        if (Application.isHeadless || !AudioSystem.IsRendering(musicPath) && Resources.IsLoaded<AudioClip>(musicPath))
        {
            sm._musicDue = null;
            PlayMusic(musicPath, isLoop);
            return;
        }
        AudioSystem.RenderInBackground(musicPath);
        sm._musicDue = musicPath;
        sm._musicDueLoop = isLoop;
        sm.PlayDueMusic();
    }

    /// <summary>The track waiting for its render, if any.</summary>
    public static string? musicDue => _instance.IsAlive() ? _instance!._musicDue : null;

    [NonSerialized] private string? _musicDue;
    [NonSerialized] private bool _musicDueLoop;

    private void PlayDueMusic()
    {
        if (_musicDue == null || AudioSystem.IsRendering(_musicDue)) return;
        var path = _musicDue;
        _musicDue = null;
        PlayMusic(path, _musicDueLoop);
        Log.Info($"Music '{path}' starts, rendered after its screen opened");
    }

    protected internal override void Update() => PlayDueMusic();

    public static AudioSource PlayMusic(AudioClip? clip, bool isLoop)
    {
        var sm = I();
        // What is played now is what was asked last.
        sm._musicDue = null;
        var m = sm.music!;
        if (ReferenceEquals(m.clip, clip))
        {
            // The current track is never restarted; only its looping may change.
            m.loop = isLoop;
            if (!m.isPlaying && GD.isMusicOn) m.Play();
            return m;
        }
        m.Stop();
        m.clip = clip;
        m.loop = isLoop;
        if (GD.isMusicOn) m.Play();
        return m;
    }

    public static AudioSource? PlaySound(string soundPath) => PlaySound(LoadClip(soundPath));

    /// <summary>Plays on the first idle effect source; none when all are busy (the effect is dropped).</summary>
    public static AudioSource? PlaySound(AudioClip? clip)
    {
        var list = I().sounds;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsAlive() || s.isPlaying) continue;
            // A silent looping source (the engine hum while sound is off) still belongs to its owner:
            // taking it would lose the hum and loop someone else's one-shot when sound comes back.
            if (s.loop && s.clip != null) continue;
            s.volume = 1f;
            s.pitch = 1f;
            s.clip = clip;
            if (GD.isSoundOn) s.Play();
            return s;
        }
        return null;
    }

    public static void SetMusicOn(bool isOn)
    {
        var m = I().music!;
        if (isOn)
        {
            if (!m.isPlaying && m.clip != null) m.Play();
        }
        else if (m.isPlaying) m.Stop();
    }

    public static void SetSoundOn(bool isOn)
    {
        var list = I().sounds;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsAlive()) continue;
            if (!isOn) s.Stop();
            // Continuous effects (the engine hum) come back; finished one-shots do not replay.
            else if (!s.isPlaying && s.clip != null && s.loop) s.Play();
        }
    }

    /// <summary>Puts the player's music and effects levels on the sources; callers keep their own volume.</summary>
    public static void ApplyVolumes()
    {
        var sm = I();
        if (sm.music != null) sm.music.channelVolume = GameSettings.musicVolume;
        var list = sm.sounds;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsAlive()) list[i].channelVolume = GameSettings.soundVolume;
    }

    public static AudioSource GetMusic() => I().music!;

    /// <summary>Silences every effect source and puts it back to its idle settings.</summary>
    public static void ClearAllSounds()
    {
        var list = I().sounds;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsAlive()) continue;
            s.Stop();
            s.volume = 1f;
            s.pitch = 1f;
            s.loop = false;
            s.clip = null;
        }
    }

    // A path that names nothing gives no clip, and so no sound; Resources reports the missing file once.
    private static AudioClip? LoadClip(string path) => string.IsNullOrEmpty(path) ? null : Resources.Load<AudioClip>(path);
}
