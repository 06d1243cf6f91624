using Tavro.Engine;

namespace Tavro.Service;

/// <summary>Sound types; effect files are named after the member (<c>winning.wav</c>).</summary>
public enum TypeSound
{
    sfx_button_click = 0,
    bgm_ingame = 1,
    open_popup = 2,
    close_popup = 3,
    wrong_card = 4,
    deal_card = 5,
    card_to_foundation = 6,
    hint = 7,
    undo = 8,
    winning = 9,
    tap = 10,
    level_up = 11,
    unlock = 12,
    tap_card = 13,
    Lose = 14,
    None = 15,
}

/// <summary>A clip and the sound type it answers to.</summary>
public sealed class SoundClip
{
    public TypeSound Type;
    public AudioClip? Clip;

    public SoundClip() { }
    public SoundClip(TypeSound type, AudioClip? clip) { Type = type; Clip = clip; }
}

/// <summary>
/// The game's music and sound effects, on two players: <see cref="bgSource"/> loops one track at a time,
/// <see cref="soundSource"/> plays effects, which may overlap. Made once at boot; lives for the process.
/// Clips come from <c>Sounds/</c> in the content folder: <c>&lt;TypeSound&gt;.wav</c> for effects (and the
/// in-game track <c>bgm_ingame.wav</c>), <c>Music/&lt;TypeSound&gt;.wav</c> for music by type, and
/// <c>bgm_minigame_0.wav</c>, <c>bgm_minigame_1.wav</c>… for the runner.
/// </summary>
public sealed class SoundManager : Component
{
    public const float BackgroundMusicVolume = 0.75f;
    public const string MiniGameMusicPrefix = "bgm_minigame_";
    public const float SfxDelaySeconds = 0.1f;

    public static SoundManager? Instance { get; private set; }

    public readonly AudioSource bgSource = new() { Loop = true, Streamed = true };
    public readonly AudioSource soundSource = new();

    public List<SoundClip> ListSoundCip = new();
    public List<AudioClip> ListBgMusicMiniGame = new();
    public List<SoundClip> ListSoundBGClip = new();

    private float _volumeMusic = 1f;
    private float _volumeSound = 1f;

    /// <summary>Where the clips are read from when the lists are empty at start; set before adding the component.</summary>
    public string? SoundsFolder { get; init; }

    public float VolumeMusic
    {
        get => _volumeMusic;
        set { _volumeMusic = value; bgSource.Volume = value; }
    }

    public float VolumeSound
    {
        get => _volumeSound;
        set { _volumeSound = value; soundSource.Volume = value; }
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Warning("A second SoundManager was made; it is removed.");
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.SurvivesSceneChange = true;
        if (ListSoundCip.Count == 0 && ListSoundBGClip.Count == 0 && ListBgMusicMiniGame.Count == 0)
            LoadClips(SoundsFolder ?? DefaultFolder);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        bgSource.Stop();
        soundSource.Stop();
        Instance = null;
    }

    public static string DefaultFolder => Path.Combine(Platform.ContentPath, "Sounds");

    /// <summary>Fills the three lists from the files in <paramref name="folder"/>; a missing file leaves its type silent.</summary>
    public void LoadClips(string folder)
    {
        ListSoundCip.Clear();
        ListSoundBGClip.Clear();
        ListBgMusicMiniGame.Clear();
        if (!Directory.Exists(folder))
        {
            Log.Warning($"No sound folder at {folder}; the game plays no sounds.");
            return;
        }
        var missing = new List<string>();
        foreach (var type in Enum.GetValues<TypeSound>())
        {
            if (type == TypeSound.None) continue;
            var clip = AudioClip.Find(folder, type.ToString());
            if (clip != null) ListSoundCip.Add(new SoundClip(type, clip)); else missing.Add(type.ToString());
            var music = AudioClip.Find(Path.Combine(folder, "Music"), type.ToString());
            if (music != null) ListSoundBGClip.Add(new SoundClip(type, music));
        }
        for (int i = 0; ; i++)
        {
            var clip = AudioClip.Find(folder, MiniGameMusicPrefix + i);
            if (clip == null) break;
            ListBgMusicMiniGame.Add(clip);
        }
        Log.Info($"Sounds: {ListSoundCip.Count} effect clips, {ListSoundBGClip.Count} music clips, {ListBgMusicMiniGame.Count} runner tracks"
            + (missing.Count > 0 ? $"; none for {string.Join(", ", missing)}" : ""));
    }

    /// <summary>A clip of the sound folder by file name without extension (the runner menu's own track); null when absent.</summary>
    public AudioClip? FindClip(string name) => AudioClip.Find(SoundsFolder ?? DefaultFolder, name);

    private static AudioClip? First(List<SoundClip> list, TypeSound type)
    {
        foreach (var s in list) if (s.Type == type && s.Clip != null) return s.Clip;
        return null;
    }

    private void PlayOnMusic(AudioClip? clip, string what)
    {
        if (clip == null)
        {
            Log.Info($"No music clip for {what}; music unchanged.");
            return;
        }
        bgSource.Clip = clip;
        bgSource.Play();
    }

    /// <summary>The in-game track from its beginning, at music volume 0.75.</summary>
    public void PlayMusicBg()
    {
        VolumeMusic = BackgroundMusicVolume;
        PlayOnMusic(First(ListSoundCip, TypeSound.bgm_ingame), nameof(TypeSound.bgm_ingame));
    }

    /// <summary>Runner track <paramref name="index"/> at music volume 0.75.</summary>
    public void PlayMusicBgMiniGame(int index)
    {
        VolumeMusic = BackgroundMusicVolume;
        PlayOnMusic(index >= 0 && index < ListBgMusicMiniGame.Count ? ListBgMusicMiniGame[index] : null, $"runner track {index}");
    }

    public void PlayMusicFx(TypeSound type) => PlayOnMusic(First(ListSoundBGClip, type), type.ToString());

    public void PlayMusicFx(AudioClip? clip) => PlayOnMusic(clip, "the given clip");

    public void PauseMusic() => bgSource.Pause();

    public void ResumeMusic() => bgSource.UnPause();

    public void StopPlayMusicBg() => bgSource.Stop();

    /// <summary>The effect of <paramref name="type"/> at full effect volume, over anything already sounding.</summary>
    public void PlaySoundFx(TypeSound type)
    {
        if (type == TypeSound.None) return;
        VolumeSound = 1f;
        var clip = First(ListSoundCip, type);
        if (clip == null) return;
        soundSource.Clip = clip;
        soundSource.PlayOneShot(clip);
    }

    /// <summary>Plays <paramref name="clip"/> once, a tenth of a second from now.</summary>
    public void PlaySoundSfx(AudioClip? clip)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        if (_pendingCount == _pendingSfx.Length)
        {
            Log.Warning($"Too many sound effects at once; '{clip.Name}' is left out.");
            return;
        }
        _pendingSfx[_pendingCount++] = (clip, Time.UnscaledTime + SfxDelaySeconds);
    }

    // Waiting effects in a fixed array rather than a timed sequence each: the runner asks for one every second
    // or so, and a sequence per sound would be garbage each time. Real time, so a paused runner does not hold
    // the sound back.
    private readonly (AudioClip clip, double due)[] _pendingSfx = new (AudioClip, double)[16];
    private int _pendingCount;

    protected override void Update()
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            var (clip, due) = _pendingSfx[i];
            if (Time.UnscaledTime < due - 1e-6) continue;
            // Keep the order of the rest: later requests stay behind earlier ones.
            Array.Copy(_pendingSfx, i + 1, _pendingSfx, i, _pendingCount - i - 1);
            _pendingSfx[--_pendingCount] = default;
            i--;
            soundSource.PlayOneShot(clip);
        }
    }

    protected override void OnDisable()
    {
        Array.Clear(_pendingSfx);
        _pendingCount = 0;
    }

    /// <summary>Makes <paramref name="clip"/> the effect clip and starts it from its beginning (not layered).</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null) return;
        soundSource.Clip = clip;
        soundSource.Play();
    }

    public void OnUpdateMusicSetting(bool isOn) => bgSource.Mute = !isOn;

    public void OnUpdateSoundSetting(bool isOn) => soundSource.Mute = !isOn;

    /// <summary>True while the effect player sounds and its clip is the one named like <paramref name="type"/>.</summary>
    public bool IsSoundPlaying(TypeSound type) => soundSource.IsPlaying && soundSource.Clip?.Name == type.ToString();
}
