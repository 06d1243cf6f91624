/*
 * Runs the raylib audio backend on a device, silent or audible, to check effect voices, streamed
 * music and clips that can't be played. The attribute tries to open a device when the test is
 * discovered and marks it as skipped, with the reason, if that fails. Each test instance then
 * opens its own backend and names its own temporary folder, and Dispose releases both.
 */
using Tavro.Engine;

namespace Tavro.Engine.Tests.Sound;

/// <summary>Runs where the audio library can open a device, its silent one included.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        // Opened just to learn whether a device is available, and closed again at once because the
        // test opens its own.
        var probe = RaylibAudioBackend.TryOpen(out var why, requireOutput: false);
        if (probe == null) Skip = $"No audio device: {why}";
        probe?.Dispose();
    }
}

public sealed class RaylibOutputTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavro-raylib-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null without a device, but then the attribute has skipped the tests, which is why their
    /// bodies may use _out without a check.
    /// </summary>
    private readonly RaylibAudioBackend? _out = RaylibAudioBackend.TryOpen(out _, requireOutput: false);

    public void Dispose()
    {
        // The backend goes first, since a streamed clip can keep its file open. A folder that was
        // not created raises DirectoryNotFoundException, which is an IOException and is swallowed
        // too.
        _out?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // A silent device may consume samples faster than real time, so effects can end at once: these
    // tests only rely on what holds either way.
    [AudioDeviceFact]
    public void EveryStartOfAnEffectGetsItsOwnVoiceEvenPastTheCopyLimit()
    {
        var clip = AudioClip.Load(Wav.Write(_dir, "tap", 2))!;
        var voices = Enumerable.Range(0, 12).Select(_ => _out!.Start(clip, 1, false, false)).ToList();
        // Start returns 0 when it can't play, so twelve distinct values other than 0 mean that
        // each start got a voice of its own.
        Assert.DoesNotContain(0, voices);
        Assert.Equal(voices.Count, voices.Distinct().Count());
        foreach (var v in voices) _out!.Stop(v);
        Assert.All(voices, v => Assert.False(_out!.IsAlive(v)));
    }

    [AudioDeviceFact]
    public void MusicStreamsLoopsPausesAndResumes()
    {
        var clip = AudioClip.Load(Wav.Write(_dir, "bgm_ingame", 1))!;
        int v = _out!.Start(clip, 0.75f, true, true);
        Assert.NotEqual(0, v);
        // Streamed music needs regular Update calls. The looping clip has to keep playing however
        // fast the device consumes its one second.
        for (int i = 0; i < 10; i++) _out.Update();
        Assert.True(_out.IsPlaying(v));
        _out.Pause(v);
        _out.Update();
        // A paused voice isn't playing but stays alive, so its handle still works for Resume. Stop
        // ends it for good.
        Assert.Equal((false, true), (_out.IsPlaying(v), _out.IsAlive(v)));
        _out.Resume(v);
        _out.Update();
        Assert.True(_out.IsPlaying(v));
        _out.Stop(v);
        Assert.False(_out.IsAlive(v));
    }

    [AudioDeviceFact]
    public void AFileThatIsNotSoundStaysSilent()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "broken.wav");
        File.WriteAllText(path, "not a sound");
        // Load still returns a clip for a file that exists but holds no sound. The failure shows
        // at Start, which gives 0 for both values of its last flag, and also for a clip made
        // without a file.
        var clip = AudioClip.Load(path)!;
        Assert.Equal(0, _out!.Start(clip, 1, false, false));
        Assert.Equal(0, _out.Start(clip, 1, false, true));
        Assert.Equal(0, _out.Start(new AudioClip("memory", null, 1), 1, false, false));
    }
}
