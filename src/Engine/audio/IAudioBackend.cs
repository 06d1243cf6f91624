namespace Tavro.Engine;

/// <summary>
/// What a sound output offers the players: voices that each play one clip, started, paused, resumed,
/// stopped and turned up or down by handle. Handles are never reused; 0 means "nothing started".
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when the voices are heard.</summary>
    bool Audible { get; }
    /// <summary>Starts <paramref name="clip"/> from its beginning. <paramref name="streamed"/> asks for it to be
    /// read from disk while it plays (music) rather than decoded whole (effects).</summary>
    int Start(AudioClip clip, float volume, bool loop, bool streamed);
    void SetVolume(int voice, float volume);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    /// <summary>True while the voice sounds: false once it has ended, been stopped, or while paused.</summary>
    bool IsPlaying(int voice);
    /// <summary>True while the voice exists and has not ended (playing or paused).</summary>
    bool IsAlive(int voice);
    /// <summary>Called once a frame: feeds streams and forgets ended voices.</summary>
    void Update();
}
