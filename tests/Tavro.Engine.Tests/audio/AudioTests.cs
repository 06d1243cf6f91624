/*
 * Tests sound without a sound device: reading a clip's length from WAV bytes, finding clips on
 * disk, and how sources start, pause and end voices. The source tests install a recording backend
 * in the static Audio.Backend and drive it by a clock they set by hand, so voices end at exact
 * times with no waiting. The last class tests that recording backend itself, since the source
 * tests rely on what it reports.
 */
using Tavro.Engine;

namespace Tavro.Engine.Tests.Sound;

public sealed class WavInfoTests
{
    /// <summary>
    /// A null length means the reader must give no answer instead of throwing. That covers foreign
    /// bytes, a header cut to its first 20 bytes and an empty stream.
    /// </summary>
    public static TheoryData<string, byte[], double?> Files => new()
    {
        { "mono 16-bit", Wav.Bytes(0.5), 0.5 },
        { "stereo 44.1 kHz", Wav.Bytes(1.0, rate: 44100, channels: 2), 1.0 },
        { "8-bit", Wav.Bytes(0.25, bits: 8), 0.25 },
        { "chunk before the samples", Wav.Bytes(0.75, extraChunk: true), 0.75 },
        { "size never patched", Wav.Bytes(0.5, unpatchedSize: true), 0.5 },
        { "not a wave file", "OggS-not-a-riff-header-at-all"u8.ToArray(), null },
        { "header cut short", Wav.Bytes(0.5)[..20], null },
        { "empty", [], null },
    };

    [Theory, MemberData(nameof(Files))]
    public void LengthComesFromTheHeader(string what, byte[] bytes, double? seconds)
    {
        var got = WavInfo.TryReadLength(new MemoryStream(bytes));
        if (seconds == null) Assert.Null(got);
        else Assert.True(got.HasValue && Math.Abs(got.Value - seconds.Value) < 1e-6, $"{what}: {got}");
    }

    [Fact]
    public void ClipsAreFoundByNameWithAnyKnownExtension()
    {
        // The random folder name keeps runs apart, and only "tap" is written there, so looking up
        // "hint" must give null.
        var dir = Path.Combine(Path.GetTempPath(), "tavro-audio-" + Guid.NewGuid().ToString("N"));
        Wav.Write(dir, "tap", 0.2);
        try
        {
            var clip = AudioClip.Find(dir, "tap");
            Assert.NotNull(clip);
            Assert.Equal("tap", clip!.Name);
            Assert.Equal(0.2, clip.Length, 6);
            Assert.Null(AudioClip.Find(dir, "hint"));
            Assert.Null(AudioClip.Load(Path.Combine(dir, "missing.wav")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so the clock starts at 0 with a fresh backend.
/// Audio.Backend is static and outlives the instance, which is why Dispose shuts it down.
/// </summary>
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Seconds on the fake clock. The backend reads this field through a lambda, so assigning it
    /// moves time for voices that are already playing.
    /// </summary>
    private double _now;
    private readonly RecordingAudioBackend _out;
    private static readonly AudioClip Short = new("short", null, 0.5);
    private static readonly AudioClip Long = new("long", null, 10);

    public AudioSourceTests()
    {
        _out = new RecordingAudioBackend(() => _now);
        Audio.Backend = _out;
    }

    public void Dispose() => Audio.Shutdown();

    [Fact]
    public void PlayRestartsTheClipAndLeavesOneShotsSounding()
    {
        var src = new AudioSource { Clip = Long };
        src.PlayOneShot(Short);
        src.Play();
        _now = 0.2;
        src.Play();
        Assert.Equal(["short", "long"], _out.Sounding.Select(v => v.Clip.Name));
        // The second Play at 0.2 replaced the long voice, so its played time is 0 and not 0.2. The
        // 0.5 second one-shot still has 0.3 seconds to go.
        Assert.Equal(0, _out.Sounding[1].Played(_now), 6);
    }

    [Fact]
    public void OneShotsLayerAndEndByThemselves()
    {
        var src = new AudioSource();
        src.PlayOneShot(Short);
        _now = 0.1;
        src.PlayOneShot(Short);
        Assert.Equal(2, _out.Sounding.Count);
        Assert.True(src.IsPlaying);
        // The one-shots began at 0 and 0.1 and last 0.5 seconds, so they end at 0.5 and 0.6. At
        // 0.55 one is left, and at 0.65 none.
        _now = 0.55;
        Assert.Single(_out.Sounding);
        _now = 0.65;
        Assert.Empty(_out.Sounding);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PauseKeepsThePlaceAndStopEndsEverything()
    {
        var src = new AudioSource { Clip = Long };
        src.Play();
        src.PlayOneShot(Long);
        _now = 2;
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        _now = 7;
        src.UnPause();
        _now = 8;
        // Two seconds were played before the pause and one after it, from 7 to 8. The five paused
        // seconds do not count, so both the clip and the one-shot stand at 3.
        Assert.All(_out.Sounding, v => Assert.Equal(3, v.Played(_now), 6));
        src.Stop();
        Assert.Empty(_out.Alive);
        Assert.False(src.IsPlaying);
        Assert.False(src.IsPaused);
    }

    [Fact]
    public void LoopingClipNeverEnds()
    {
        var src = new AudioSource { Clip = Short, Loop = true };
        src.Play();
        // The clip lasts half a second, so without looping it would have ended long before.
        _now = 100;
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// The heard level is the volume held between 0 and 1, with NaN counted as 0 and mute forcing
    /// 0. A one-shot multiplies it by its own scale, so 0.4 gives 0.4 for the clip and 0.2 for the
    /// one-shot started at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, 0.4f)]
    [InlineData(0.4f, true, 0f)]
    [InlineData(2f, false, 1f)]
    [InlineData(-1f, false, 0f)]
    [InlineData(float.NaN, false, 0f)]
    public void VolumeAndMuteReachWhatIsAlreadySounding(float volume, bool mute, float heard)
    {
        var src = new AudioSource { Clip = Long };
        src.Play();
        src.PlayOneShot(Long, 0.5f);
        src.Volume = volume;
        src.Mute = mute;
        Assert.Equal(heard, _out.Sounding[0].Volume, 5);
        Assert.Equal(heard * 0.5f, _out.Sounding[1].Volume, 5);
        src.Mute = false;
        // Unmuting must bring the voice back to the source's volume with no new Play, so mute may
        // not overwrite the stored volume.
        Assert.Equal(src.Volume, _out.Sounding[0].Volume, 5);
    }

    [Fact]
    public void NothingToPlayStartsNothing()
    {
        var src = new AudioSource();
        src.Play();
        src.PlayOneShot(null);
        // Started also lists voices that have ended, so an empty list shows that nothing was
        // begun, not merely that nothing sounds now.
        Assert.Empty(_out.Started);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void AfterTheOutputChangesOldVoicesAreForgotten()
    {
        var src = new AudioSource { Clip = Long };
        src.Play();
        var next = new RecordingAudioBackend(() => _now);
        Audio.Backend = next;
        // The old voice belongs to the replaced backend, so the source must stop counting it as
        // soon as the backend changes.
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.Single(next.Sounding);
    }
}

public sealed class RecordingOutputTests
{
    [Fact]
    public void EndedVoicesAreForgottenWithoutAnUpdateHook()
    {
        double now = 0;
        var rec = new RecordingAudioBackend(() => now);
        var clip = new AudioClip("tap", null, 0.1);
        // Each clip lasts 0.1 seconds and the clock moves 0.2 after each start, so every voice has
        // ended before the next begins. Ids count from 1, and with ten starts more than the record
        // holds, ids 1 to 10 drop out and 11 becomes the oldest kept.
        for (int i = 0; i < RecordingAudioBackend.StartedKept + 10; i++) { rec.Start(clip, 1, false, false); now += 0.2; }
        Assert.Equal(RecordingAudioBackend.StartedKept, rec.Started.Count);
        Assert.Equal(11, rec.Started[0].Id);
        Assert.Null(rec.Get(1));
        Assert.Null(rec.Get(RecordingAudioBackend.StartedKept));
        Assert.Empty(rec.Alive);
    }

    [Fact]
    public void WithoutARecordAnEndedVoiceIsUsedAgainAndItsOldHandleStaysEnded()
    {
        double now = 0;
        // With keep at 0 no starts are recorded, which lets the backend reuse the voice object of
        // an ended sound.
        var rec = new RecordingAudioBackend(() => now, keep: 0);
        var tap = new AudioClip("tap", null, 0.1);
        var bell = new AudioClip("bell", null, 1);
        int first = rec.Start(tap, 1, false, false);
        var voice = rec.Get(first);
        now = 0.2;
        int second = rec.Start(bell, 0.5f, false, false);
        Assert.Same(voice, rec.Get(second));
        Assert.Equal((false, true), (rec.IsAlive(first), rec.IsPlaying(second)));
        // The first handle now points at a voice that plays the bell. Pausing or stopping through
        // it must do nothing, or a late call for the tap would silence another sound.
        rec.Pause(first);
        rec.Stop(first);
        Assert.Equal(("bell", 0.5f, false), (voice!.Clip.Name, voice.Volume, voice.Paused));
        Assert.Equal(0, voice.Played(now), 6);
        Assert.Empty(rec.Started);
        Assert.Equal(2, rec.StartCount);
    }
}
