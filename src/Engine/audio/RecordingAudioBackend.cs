namespace Tavro.Engine;

/// <summary>
/// The silent output: every voice keeps time on the frame clock (or a clock a test gives), ends when its
/// clip's length has played, and is written down so tests can see what would have sounded. A voice that has
/// ended and is no longer in the record is used again for a later start, so sounds make no garbage.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Func<double> _clock;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _started = new();
    private readonly Stack<Voice> _free = new();
    private readonly int _keep;
    private int _next;

    /// <param name="clock">Seconds now; the frame clock when left out.</param>
    /// <param name="keep">How many started voices <see cref="Started"/> keeps (0: no record, as the game's own
    /// silent output, where nobody reads it).</param>
    public RecordingAudioBackend(Func<double>? clock = null, int keep = StartedKept)
    {
        _clock = clock ?? (() => Time.UnscaledTime);
        _keep = Math.Max(0, keep);
    }

    public sealed class Voice
    {
        internal Voice() { Clip = null!; }

        public int Id { get; private set; }
        public AudioClip Clip { get; private set; }
        public float Volume { get; internal set; }
        public bool Loop { get; private set; }
        public bool Streamed { get; private set; }
        public bool Paused { get; internal set; }
        public bool Stopped { get; internal set; }
        internal double PlayedBefore;
        internal double ResumedAt;
        // Still readable through Started: not to be reused yet.
        internal bool Recorded;

        internal void Reset(int id, AudioClip clip, float volume, bool loop, bool streamed, double now)
        {
            Id = id; Clip = clip; Volume = volume; Loop = loop; Streamed = streamed;
            Paused = Stopped = false;
            PlayedBefore = 0;
            ResumedAt = now;
        }

        /// <summary>Seconds heard so far (looping voices count on past their clip's length).</summary>
        public double Played(double now) => PlayedBefore + (Paused || Stopped ? 0 : now - ResumedAt);
        internal bool Ended(double now) => Stopped || (!Loop && Played(now) >= Clip.Length);
    }

    public bool Audible => false;

    /// <summary>How many started voices <see cref="Started"/> keeps unless told otherwise; older ones are dropped.</summary>
    public const int StartedKept = 4096;

    /// <summary>Voices started, in order, ended or not (the last <see cref="StartedKept"/>, or as many as the
    /// output was told to keep).</summary>
    public IReadOnlyList<Voice> Started => _started;

    /// <summary>How many voices have been started.</summary>
    public int StartCount => _next;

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
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Reset(++_next, clip, volume, loop, streamed, _clock());
        _voices[v.Id] = v;
        if (_keep > 0)
        {
            if (_started.Count >= _keep)
            {
                var dropped = _started[0];
                _started.RemoveAt(0);
                dropped.Recorded = false;
                if (!_voices.ContainsKey(dropped.Id)) _free.Push(dropped);
            }
            v.Recorded = true;
            _started.Add(v);
        }
        return v.Id;
    }

    private void Forget(int id)
    {
        if (_voices.Remove(id, out var v) && !v.Recorded) _free.Push(v);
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
        Forget(voice);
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
        foreach (var id in _ended) Forget(id);
        _ended.Clear();
    }

    public void Dispose() => _voices.Clear();
}
