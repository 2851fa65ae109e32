using Raylib_cs;

namespace VantrelRally.Engine;

/// <summary>
/// The sound output and the clock of every audio source. The null backend moves sources on by
/// frame time with nothing heard; the Raylib backend mixes them into one device stream and moves
/// them on by what the device consumed. Game logic sees the same states either way.
/// </summary>
public static partial class AudioSystem
{
    public const int OutputRate = 44100;
    private const int StreamFrames = 2048;

    private static readonly List<AudioSource> Sources = new(32);
    private static readonly AudioMixer Mixer = new(OutputRate);
    private static readonly float[] StreamBuffer = new float[StreamFrames * 2];
    private static bool _deviceOpen;
    private static bool _streamReady;
    private static AudioStream _stream;
    private static bool _loadersRegistered;
    private static bool _autoTried;   // a host chose (InitDevice/UseNull) or the window was seen once

    static AudioSystem() => RegisterLoaders();

    /// <summary>"null" or "raylib".</summary>
    public static string backendName => _streamReady ? "raylib" : "null";

    /// <summary>Whether sound actually reaches a device.</summary>
    public static bool isDeviceActive => _streamReady;

    /// <summary>Gain applied to everything heard (0 to 1).</summary>
    public static float masterVolume
    {
        get => Mixer.masterVolume;
        set => Mixer.masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Enabled sources currently known to the system (playing or not).</summary>
    public static int sourceCount => Sources.Count;

    /// <summary>
    /// Opens the sound device and mixes into it from now on. Returns false, logs a warning and keeps
    /// the null backend when there is no usable device (or no native library).
    /// </summary>
    public static bool InitDevice()
    {
        _autoTried = true;
        if (_streamReady) return true;
        try
        {
            if (!_deviceOpen)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                QuietNativeOutput.Run(Raylib.InitAudioDevice);
                _deviceOpen = Raylib.IsAudioDeviceReady();
            }
            if (!_deviceOpen)
            {
                Log.Warning("Audio: no sound device; continuing without sound");
                return false;
            }
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            _stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Log.Warning("Audio: cannot open an output stream; continuing without sound");
                return false;
            }
            Raylib.PlayAudioStream(_stream);
            _streamReady = true;
            Mixer.Clear();
            // Voices already playing carry on from where the null clock had them.
            foreach (var s in Sources) { s.mixPitch = s.pitch; s.mixGain = s.TargetGain(); }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: native sound library unavailable ({e.Message}); continuing without sound");
            _deviceOpen = false;
            return false;
        }
    }

    /// <summary>Same as <see cref="InitDevice"/>; for hosts that name backends.</summary>
    public static bool UseRaylib() => InitDevice();

    /// <summary>Stops using the device (it stays open until <see cref="Shutdown"/>); sources keep their states.</summary>
    public static void UseNull()
    {
        _autoTried = true;
        if (!_streamReady) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _streamReady = false;
        Mixer.Clear();
    }

    /// <summary>Closes the device (window close).</summary>
    public static void Shutdown()
    {
        UseNull();
        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    /// <summary>Teaches <see cref="Resources"/> the .wav, .sfx and .song files. Safe to call any number of times.</summary>
    public static void RegisterLoaders()
    {
        if (_loadersRegistered) return;
        _loadersRegistered = true;
        Resources.RegisterLoader(".sfx", static (full, path, type) => Wants(type) ? Synth.LoadSfx(full, path) : null);
        Resources.RegisterLoader(".song", static (full, path, type) => Wants(type) ? Synth.LoadSong(full, path) : null);
        Resources.RegisterLoader(".wav", static (full, path, type) => Wants(type) ? WavFile.Load(full, path) : null);
    }

    /// <summary>
    /// Renders the recipes (.song/.sfx) under resource folder <paramref name="folder"/> on worker
    /// threads now, so loading them later is instant. Paths outside the resource root are ignored.
    /// </summary>
    public static int PreloadInBackground(string folder, string extension = ".song")
    {
        if (!Resources.IsSafePath(folder + "/x")) return 0;
        var dir = Path.Combine(Resources.root, folder);
        if (!Directory.Exists(dir)) return 0;
        int n = 0;
        foreach (var file in Directory.GetFiles(dir, "*" + extension))
        {
            var res = folder.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(file);
            Synth.RenderInBackground(file, res);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Starts rendering the recipe behind <paramref name="resourcePath"/> (.song or .sfx) on the background
    /// renderer unless it is loaded or on its way; <see cref="IsRendering"/> then says when a load is free.
    /// A rendered clip is held until it is loaded, so only what a screen is about to play is asked for.
    /// </summary>
    public static void RenderInBackground(string resourcePath)
    {
        if (!Resources.IsSafePath(resourcePath) || Resources.IsLoaded<AudioClip>(resourcePath)) return;
        var stem = Path.Combine(Resources.root, resourcePath.Replace('\\', '/'));
        foreach (var ext in (ReadOnlySpan<string>)[".song", ".sfx"])
            if (File.Exists(stem + ext)) { Synth.RenderInBackground(stem + ext, resourcePath); return; }
    }

    /// <summary>
    /// True while the recipe behind <paramref name="resourcePath"/> is still being rendered in the
    /// background (Resources.Load of it would wait); it moves to the front of the queue. False for
    /// anything else, loaded or not.
    /// </summary>
    public static bool IsRendering(string resourcePath)
    {
        if (!Resources.IsSafePath(resourcePath)) return false;
        var stem = Path.Combine(Resources.root, resourcePath.Replace('\\', '/'));
        return Synth.IsRendering(stem + ".song") || Synth.IsRendering(stem + ".sfx");
    }

    private static bool Wants(Type t) => t.IsAssignableFrom(typeof(AudioClip));

    internal static void Update(float unscaledDeltaTime)
    {
        if (!_autoTried && !Application.isHeadless) TryAutoInit();
        if (_streamReady)
        {
            // The device's clock drives the voices; refill whatever it has consumed.
            int guard = 0;
            while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
            {
                Mixer.Mix(StreamBuffer, StreamFrames, Sources);
                unsafe
                {
                    fixed (float* p = StreamBuffer) Raylib.UpdateAudioStream(_stream, p, StreamFrames);
                }
            }
            return;
        }
        double frames = Math.Max(0f, unscaledDeltaTime) * (double)OutputRate;
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            if (s.isPlaying) s.Advance(frames, OutputRate, s.pitch, s.pitch);
        }
    }

    // A window host that never asked still gets sound: once its window exists, open the device.
    private static void TryAutoInit()
    {
        try
        {
            if (!Raylib.IsWindowReady()) return;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _autoTried = true;
            return;
        }
        _autoTried = true;
        InitDevice();
    }

    /// <summary>Mixes what the sources would send to the device, without one (tests, offline renders).</summary>
    internal static void MixOffline(Span<float> stereo, int frames) => Mixer.Mix(stereo, frames, Sources);

    internal static int tailCount => Mixer.tailCount;

    internal static void Register(AudioSource s)
    {
        if (s.registered) return;
        s.registered = true;
        Sources.Add(s);
    }

    internal static void Unregister(AudioSource s)
    {
        if (!s.registered) return;
        s.registered = false;
        Sources.Remove(s);
    }

    /// <summary>A voice stopped mid-sound: with a device it fades out instead of clicking.</summary>
    internal static void OnVoiceCut(AudioSource s, AudioClip clip, double position, float volumeScale)
    {
        if (!_streamReady) return;
        Mixer.AddTail(clip, position, s.mixPitch, s.mixGain * volumeScale, s.loop);
    }

    internal static void Reset()
    {
        RegisterLoaders();
        foreach (var s in Sources) { s.registered = false; s.playing = false; s.paused = false; }
        Sources.Clear();
        Mixer.Clear();
        Mixer.masterVolume = 1f;
    }
}
