namespace Tavro.Engine;

/// <summary>
/// The silent output: every voice keeps time on the frame clock (or a clock a test gives), ends when its
/// clip's length has played, and is written down so tests can see what would have sounded.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Func<double> _clock;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _started = new();
    private int _next;

    public RecordingAudioBackend(Func<double>? clock = null) => _clock = clock ?? (() => Time.UnscaledTime);

    public sealed class Voice
    {
        internal Voice(int id, AudioClip clip, float volume, bool loop, bool streamed)
        {
            Id = id; Clip = clip; Volume = volume; Loop = loop; Streamed = streamed;
        }

        public int Id { get; }
        public AudioClip Clip { get; }
        public float Volume { get; internal set; }
        public bool Loop { get; }
        public bool Streamed { get; }
        public bool Paused { get; internal set; }
        public bool Stopped { get; internal set; }
        internal double PlayedBefore;
        internal double ResumedAt;

        /// <summary>Seconds heard so far (looping voices count on past their clip's length).</summary>
        public double Played(double now) => PlayedBefore + (Paused || Stopped ? 0 : now - ResumedAt);
        internal bool Ended(double now) => Stopped || (!Loop && Played(now) >= Clip.Length);
    }

    public bool Audible => false;

    /// <summary>How many started voices <see cref="Started"/> keeps; older ones are dropped.</summary>
    public const int StartedKept = 4096;

    /// <summary>Voices started, in order, ended or not (the last <see cref="StartedKept"/>).</summary>
    public IReadOnlyList<Voice> Started => _started;

    /// <summary>Voices that have not ended (sounding or paused).</summary>
    public IReadOnlyList<Voice> Alive
    {
        get { double now = _clock(); return _voices.Values.Where(v => !v.Ended(now)).OrderBy(v => v.Id).ToList(); }
    }

    /// <summary>Voices sounding now.</summary>
    public IReadOnlyList<Voice> Sounding => Alive.Where(v => !v.Paused).ToList();

    public Voice? Get(int voice) => _voices.GetValueOrDefault(voice);

    public int Start(AudioClip clip, float volume, bool loop, bool streamed)
    {
        // The headless host never calls Update; forget ended voices here so a long run does not pile them up.
        Update();
        var v = new Voice(++_next, clip, volume, loop, streamed) { ResumedAt = _clock() };
        _voices[v.Id] = v;
        if (_started.Count == StartedKept) _started.RemoveAt(0);
        _started.Add(v);
        return v.Id;
    }

    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) v.Volume = volume; }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused || v.Ended(_clock())) return;
        v.PlayedBefore = v.Played(_clock());
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        v.ResumedAt = _clock();
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.PlayedBefore = v.Played(_clock());
        v.Stopped = true;
        _voices.Remove(voice);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused && !v.Ended(_clock());

    public bool IsAlive(int voice) => _voices.TryGetValue(voice, out var v) && !v.Ended(_clock());

    private readonly List<int> _ended = new();

    public void Update()
    {
        // Every frame, without a sound card too: no garbage for a steady game.
        double now = _clock();
        if (_voices.Count == 0) return;
        _ended.Clear();
        foreach (var (id, v) in _voices) if (v.Ended(now)) _ended.Add(id);
        foreach (var id in _ended) _voices.Remove(id);
        _ended.Clear();
    }

    public void Dispose() => _voices.Clear();
}
