namespace Tavro.Engine;

/// <summary>
/// The sound output of the program. Until a window host opens a sound device (and always in the headless
/// host) it is the silent back end, on which the same calls keep time but make no sound.
/// </summary>
public static class Audio
{
    private static IAudioBackend _backend = Silent();

    // Nobody reads the game's own silent output's record; without one its voices are reused from the first sound on.
    private static RecordingAudioBackend Silent() => new(keep: 0);

    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            if (ReferenceEquals(_backend, value)) return;
            _backend.Dispose();
            _backend = value;
        }
    }

    /// <summary>Takes the sound device a backend opened; without one (<paramref name="device"/> null, for the
    /// reason <paramref name="why"/>) the game runs silent and says so once.</summary>
    public static void Start(IAudioBackend? device, string why)
    {
        if (_backend.Audible) { device?.Dispose(); return; }
        if (device != null) { Backend = device; return; }
        Log.Warning($"No audio device ({why}): the game runs without sound.");
    }

    /// <summary>Once a frame, from the host.</summary>
    public static void Update()
    {
        try { _backend.Update(); }
        catch (Exception e) { Log.Error($"Audio update failed: {e.Message}"); }
    }

    /// <summary>Closes the device and falls back to the silent back end.</summary>
    public static void Shutdown() => Backend = Silent();
}
