/*
 * Every sound that plays is a voice with an id: Start hands one out, or 0 when nothing plays, and
 * the other calls look it up in a shared table and ignore ids that are gone. An effect borrows a
 * free copy of its cached clip, while a music voice owns the stream it opened. Update has to run
 * each frame, because it feeds the streams, restarts looping effects and retires voices that have
 * finished. Dispose stops the voices before it frees the clips and closes the device.
 */
using Raylib_cs;

namespace Tavro.Engine;

/// <summary>
/// The sound device through Raylib. Effects are decoded once per file and played through aliases, so the
/// same clip can sound several times at once; music is streamed and fed each frame, and loops inside the
/// stream, so the repeat has no gap.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Counts the base sound too: the base plus 7 aliases make 8 copies.
    /// </summary>
    private const int MaxAliasesPerClip = 8;
    // Larger stream buffers ride out a slow frame without a click.
    private const int StreamBufferFrames = 8192;

    /// <summary>
    /// Aliases share the sample data of the base sound, so the base must outlive them.
    /// </summary>
    private sealed class Effect
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
    }

    private sealed class Voice
    {
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        public bool Loop;
        public bool Paused;
        public string Path = "";
    }

    /// <summary>
    /// A null entry marks a file that failed to load, so it is not decoded again.
    /// </summary>
    private readonly Dictionary<string, Effect?> _effects = new();
    private readonly HashSet<string> _failed = new();
    private readonly Dictionary<int, Voice> _voices = new();
    // Voices that have ended wait here for the next start: a sound effect then makes no garbage.
    private readonly Stack<Voice> _free = new();
    /// <summary>
    /// Collects ids during Update's walk, since Stop takes entries out of the table being walked.
    /// </summary>
    private readonly List<int> _ended = new();
    /// <summary>
    /// The last id given out. It is raised before use, so the first voice is 1 and 0 stays free to
    /// mean no voice.
    /// </summary>
    private int _next;

    private RaylibAudioBackend() { }

    /// <summary>Opens the device; <paramref name="requireOutput"/> false also accepts the audio library's silent device (tests).</summary>
    public static RaylibAudioBackend? TryOpen(out string why, bool requireOutput = true)
    {
        if (requireOutput && !HasSoundOutput()) { why = "no sound card or sound server"; return null; }
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) { why = "the device could not be opened"; return null; }
            // The size applies to streams created afterwards, so it is set before any music can be
            // loaded.
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            why = "";
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing or mismatched native library counts as having no device, so the caller
            // gets null and a reason instead of an exception.
            why = e.Message;
            return null;
        }
    }

    // Without a card or a sound server the audio library only prints errors; ask first.
    private static bool HasSoundOutput()
    {
        try
        {
            // One sign is enough: a playback or capture node of the kernel's sound system, a named
            // PulseAudio server, or the socket of PulseAudio or PipeWire in the user's runtime
            // directory.
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public bool Audible => true;

    private void Failed(string path, string what)
    {
        // Add returns false for a path already in the set, so a file is reported once however
        // often it is started.
        if (_failed.Add(path)) Log.Warning($"Sound {path} could not be {what}; it stays silent.");
    }

    public int Start(AudioClip clip, float volume, bool loop, bool streamed)
    {
        if (clip.Path == null || _failed.Contains(clip.Path)) return 0;
        Music music = default;
        Sound sound = default;
        if (streamed)
        {
            music = Raylib.LoadMusicStream(clip.Path);
            if (!Raylib.IsMusicValid(music)) { Failed(clip.Path, "streamed"); return 0; }
            // Music is a struct passed by value, so the loop flag must be set before the copy goes
            // into the voice; Update hands that copy to Raylib.
            music.Looping = loop;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
        }
        else
        {
            var s = FreeAlias(clip.Path);
            if (s == null) return 0;
            sound = s.Value;
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
        }
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.IsMusic = streamed;
        v.Music = music;
        v.Sound = sound;
        v.Loop = loop;
        v.Paused = false;
        v.Path = clip.Path;
        _voices[++_next] = v;
        return _next;
    }

    private void Recycle(Voice v)
    {
        // Drops the handles, so a pooled voice cannot match a live sound. Loop and Paused may
        // stay, as Start overwrites them.
        v.Music = default;
        v.Sound = default;
        v.Path = "";
        _free.Push(v);
    }

    /// <summary>Whether a voice of this file is playing through <paramref name="sound"/> (the clip or one of its copies).</summary>
    private bool Busy(string path, Sound sound)
    {
        // A copy is busy while a voice in the table holds it, even when paused or finished but not
        // yet retired by Update.
        foreach (var v in _voices.Values)
            if (!v.IsMusic && v.Path == path && SameSound(v.Sound, sound)) return true;
        return false;
    }

    /// <summary>
    /// Picks a copy in order of cost: the base, an idle alias, a new alias, and at the limit the
    /// copy of the oldest voice. Null means the file could not be loaded.
    /// </summary>
    private Sound? FreeAlias(string path)
    {
        if (!_effects.TryGetValue(path, out var e))
        {
            var s = Raylib.LoadSound(path);
            e = Raylib.IsSoundValid(s) ? new Effect { Base = s } : null;
            _effects[path] = e;
            if (e == null) { Failed(path, "loaded"); return null; }
        }
        if (e == null) return null;
        if (!Busy(path, e.Base)) return e.Base;
        foreach (var a in e.Aliases)
            if (!Busy(path, a)) return a;
        if (e.Aliases.Count >= MaxAliasesPerClip - 1)
        {
            // Too many at once: the oldest copy starts again.
            int oldest = int.MaxValue;
            // Ids count upwards, so the lowest one for this path is the voice started first. With
            // 8 copies busy, a ninth start ends that voice, and its old id is ignored from then
            // on.
            foreach (var (id, v) in _voices)
                if (!v.IsMusic && v.Path == path && id < oldest) oldest = id;
            if (!_voices.Remove(oldest, out var old)) return e.Base;
            var sound = old.Sound;
            Raylib.StopSound(sound);
            Recycle(old);
            return sound;
        }
        var alias = Raylib.LoadSoundAlias(e.Base);
        e.Aliases.Add(alias);
        return alias;
    }

    /// <summary>
    /// Each alias has its own audio buffer although the samples are shared, so the buffer pointer
    /// tells copies apart.
    /// </summary>
    private static unsafe bool SameSound(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume); else Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        // Music is unloaded because each Start opened its own stream; an effect's sound stays
        // cached for the next start.
        if (v.IsMusic) { Raylib.StopMusicStream(v.Music); Raylib.UnloadMusicStream(v.Music); }
        else Raylib.StopSound(v.Sound);
        Recycle(v);
    }

    private static bool Sounding(Voice v) => v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused && Sounding(v);

    /// <summary>
    /// Unlike IsPlaying, a paused voice counts here, so a caller can tell a pause from the end.
    /// </summary>
    public bool IsAlive(int voice) => _voices.TryGetValue(voice, out var v) && (v.Paused || Sounding(v));

    public void Update()
    {
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            // A paused voice does not report as playing, and without this skip it would be retired
            // and could not be resumed.
            if (v.Paused) continue;
            if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
            if (!Sounding(v))
            {
                // Raylib does not loop a Sound itself, so the effect is started again under the
                // same id.
                if (v.Loop && !v.IsMusic) { Raylib.PlaySound(v.Sound); continue; }
                _ended.Add(id);
            }
        }
        foreach (var id in _ended) Stop(id);
        _ended.Clear();
    }

    public void Dispose()
    {
        // Works on a copy of the ids because Stop removes each from the table.
        foreach (var id in _voices.Keys.ToList()) Stop(id);
        foreach (var e in _effects.Values)
        {
            if (e == null) continue;
            foreach (var a in e.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(e.Base);
        }
        _effects.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
