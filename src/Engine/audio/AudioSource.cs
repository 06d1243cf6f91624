namespace Tavro.Engine;

/// <summary>
/// One player: a current clip played from its beginning by <see cref="Play"/>, plus any number of one-shots
/// layered over it. Volume and mute apply to everything it sounds, at once.
/// </summary>
public sealed class AudioSource
{
    private int _voice;
    private readonly List<(int voice, float scale)> _oneShots = new();
    private float _volume = 1f;
    private bool _mute;

    /// <summary>The clip <see cref="Play"/> starts, and whose name callers ask about.</summary>
    public AudioClip? Clip { get; set; }
    /// <summary>Whether <see cref="Play"/> repeats its clip without end.</summary>
    public bool Loop { get; set; }
    /// <summary>Read clips from disk as they play (music) instead of decoding them whole.</summary>
    public bool Streamed { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); Apply(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Apply(); }
    }

    private IAudioBackend? _owner;

    // Handles belong to the back end that made them; after a switch (device closed) they mean nothing.
    private IAudioBackend Out
    {
        get
        {
            var b = Audio.Backend;
            if (!ReferenceEquals(b, _owner)) { _owner = b; _voice = 0; _oneShots.Clear(); }
            return b;
        }
    }

    private float Heard(float scale) => _mute ? 0f : _volume * scale;

    private void Apply()
    {
        if (_voice != 0) Out.SetVolume(_voice, Heard(1f));
        foreach (var (v, s) in _oneShots) Out.SetVolume(v, Heard(s));
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning, ending what <see cref="Play"/> started before; one-shots go on.</summary>
    public void Play()
    {
        if (_voice != 0) Out.Stop(_voice);
        _voice = Clip == null ? 0 : Out.Start(Clip, Heard(1f), Loop, Streamed);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever already sounds.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Forget();
        int v = Out.Start(clip, Heard(volumeScale), false, false);
        if (v != 0) _oneShots.Add((v, volumeScale));
    }

    public void Pause()
    {
        if (_voice != 0) Out.Pause(_voice);
        foreach (var (v, _) in _oneShots) Out.Pause(v);
    }

    /// <summary>Goes on from where <see cref="Pause"/> stopped.</summary>
    public void UnPause()
    {
        if (_voice != 0) Out.Resume(_voice);
        foreach (var (v, _) in _oneShots) Out.Resume(v);
    }

    public void Stop()
    {
        if (_voice != 0) Out.Stop(_voice);
        _voice = 0;
        foreach (var (v, _) in _oneShots) Out.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>True while the clip or any one-shot sounds (not while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice != 0 && Out.IsPlaying(_voice)) return true;
            foreach (var (v, _) in _oneShots) if (Out.IsPlaying(v)) return true;
            return false;
        }
    }

    /// <summary>Paused: something was playing and will go on at <see cref="UnPause"/>.</summary>
    public bool IsPaused => !IsPlaying && ((_voice != 0 && Out.IsAlive(_voice)) || _oneShots.Any(o => Out.IsAlive(o.voice)));

    // Made once: a lambda over this source would be a new delegate on every one-shot.
    private Predicate<(int voice, float scale)>? _ended;
    private void Forget() => _oneShots.RemoveAll(_ended ??= o => !Out.IsAlive(o.voice));
}
