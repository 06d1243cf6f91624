/*
 * Tests how SoundManager finds its clips and starts, replaces, pauses and mutes music and effects.
 * SoundFixture writes silent WAV files into a temporary folder, installs a recording backend and
 * adds the manager that reads the folder. Tests then call the manager, advance game time, and look
 * at the voices the backend recorded. Disposing the fixture ends the host before it shuts down the
 * audio and deletes the folder.
 */
using System.Text;
using Tavro.Engine;
using Tavro.Service;

namespace Tavro.Game.Tests.Services;

/// <summary>A headless host, a folder of short clips and a sound manager reading it, on the silent output.</summary>
public sealed class SoundFixture : IDisposable
{
    public readonly GameHost Game = new(boot: false);
    public readonly RecordingAudioBackend Out = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "tavro-sounds-" + Guid.NewGuid().ToString("N"));
    public readonly SoundManager Sound;

    public SoundFixture(params (string name, double seconds)[] clips)
    {
        Audio.Backend = Out;
        foreach (var (name, seconds) in clips) WriteWav(Path.Combine(Folder, name + ".wav"), seconds);
        // With no clips given, WriteWav has not created the folder, so it is made here; otherwise
        // the call changes nothing.
        Directory.CreateDirectory(Folder);
        Sound = new GameObject("Sound").AddComponent(new SoundManager { SoundsFolder = Folder });
    }

    public static void WriteWav(string path, double seconds, int rate = 8000)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Rounding comes before doubling, so the size is a whole number of 16-bit samples: 0.5 s
        // at 8000 Hz is 4000 samples, or 8000 bytes.
        int data = (int)Math.Round(seconds * rate) * 2;
        using var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
        // The u8 literals go out as raw bytes, without the length prefix BinaryWriter puts before
        // a string. The size field leaves out its first 8 bytes, hence 36 of the 44 header bytes
        // plus the data.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        // Describes uncompressed mono PCM with 16-bit samples; the field widths and their order
        // are fixed by the format.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
    }

    public IEnumerable<string> Sounding => Out.Sounding.Select(v => v.Clip.Name);

    public void Dispose()
    {
        Game.Dispose();
        Audio.Shutdown();
        // A folder already removed by a test raises DirectoryNotFoundException, which is an
        // IOException and so is ignored too.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public sealed class SoundManagerTests
{
    /// <summary>
    /// Number 2 of the runner tracks is left out on purpose to make a gap, and the slash puts
    /// unlock in a subfolder.
    /// </summary>
    private static readonly (string, double)[] Clips =
    [
        ("bgm_ingame", 30), ("winning", 0.5), ("tap", 0.3), ("sfx_button_click", 0.2), ("Music/unlock", 12),
        ("bgm_minigame_0", 40), ("bgm_minigame_1", 40), ("bgm_minigame_3", 40), ("bgm_menu", 20),
    ];

    [Fact]
    public void ClipsAreFoundByTypeNameAndRunnerTracksByNumberUntilTheFirstGap()
    {
        using var f = new SoundFixture(Clips);
        Assert.Equal([TypeSound.sfx_button_click, TypeSound.bgm_ingame, TypeSound.winning, TypeSound.tap], f.Sound.ListSoundCip.Select(c => c.Type));
        Assert.Equal([TypeSound.unlock], f.Sound.ListSoundBGClip.Select(c => c.Type));
        // Track 3 exists, but the search ends at the missing 2.
        Assert.Equal(["bgm_minigame_0", "bgm_minigame_1"], f.Sound.ListBgMusicMiniGame.Select(c => c.Name));
        Assert.Equal("bgm_menu", f.Sound.FindClip("bgm_menu")?.Name);
    }

    [Fact]
    public void NoneAndTypesWithoutClipPlayNothingAndNoneLeavesTheVolume()
    {
        using var f = new SoundFixture(Clips);
        f.Sound.VolumeSound = 0.3f;
        f.Sound.PlaySoundFx(TypeSound.None);
        Assert.Equal(0.3f, f.Sound.VolumeSound);
        Assert.Equal(0.3f, f.Sound.soundSource.Volume);
        f.Sound.PlaySoundFx(TypeSound.hint);
        f.Sound.PlayMusicFx(TypeSound.Lose);
        f.Sound.PlayMusicBgMiniGame(5);
        f.Sound.PlayMusicFx((AudioClip?)null);
        f.Sound.PlayOneShot(null);
        f.Sound.PlaySoundSfx(null);
        // Half a second outlasts the tenth of a second PlaySoundSfx waits, so a delayed start
        // would show up here.
        f.Game.Advance(0.5);
        Assert.Empty(f.Out.Started);
    }

    [Fact]
    public void PlayMusicBgAfterStopStartsTheInGameTrackAgainAtThreeQuarterVolume()
    {
        using var f = new SoundFixture(Clips);
        f.Sound.PlayMusicBg();
        f.Game.Advance(2);
        f.Sound.StopPlayMusicBg();
        Assert.Empty(f.Out.Alive);
        // PlayMusicBg must override this value, as the 0.75 below shows.
        f.Sound.VolumeMusic = 0.2f;
        f.Sound.PlayMusicBg();
        var v = Assert.Single(f.Out.Alive);
        Assert.Equal("bgm_ingame", v.Clip.Name);
        // Zero time played proves a fresh start; resuming would give about 2 seconds.
        Assert.Equal(0, v.Played(Time.UnscaledTime), 6);
        Assert.Equal(0.75f, v.Volume);
        Assert.True(v.Loop && v.Streamed);
        Assert.Equal(0.75f, f.Sound.VolumeMusic);
    }

    [Fact]
    public void MusicLoopsPausesAndResumesWhereItWas()
    {
        using var f = new SoundFixture(Clips);
        f.Sound.PlayMusicBgMiniGame(1);
        // Longer than the 40-second track, so it is still playing only because it loops.
        f.Game.Advance(45);
        Assert.True(f.Sound.bgSource.IsPlaying);
        f.Sound.PauseMusic();
        f.Game.Advance(3);
        Assert.False(f.Sound.bgSource.IsPlaying);
        f.Sound.ResumeMusic();
        f.Game.Advance(1);
        var v = Assert.Single(f.Out.Sounding);
        // 45 seconds before the pause plus 1 after it; the 3 paused seconds do not count, and the
        // total does not wrap at the track's length.
        Assert.Equal(46, v.Played(Time.UnscaledTime), 1);
    }

    [Fact]
    public void MusicOfATypeAndAGivenClipReplaceEachOther()
    {
        using var f = new SoundFixture(Clips);
        f.Sound.PlayMusicFx(TypeSound.unlock);
        f.Sound.PlayMusicFx(f.Sound.FindClip("bgm_menu"));
        Assert.Equal(["bgm_menu"], f.Sounding);
        // Two voices were started but one sounds, so the second replaced the first.
        Assert.Equal(2, f.Out.Started.Count);
    }

    [Fact]
    public void IsSoundPlayingWinningEndsWithTheClip()
    {
        using var f = new SoundFixture(Clips);
        f.Sound.PlaySoundFx(TypeSound.winning);
        Assert.True(f.Sound.IsSoundPlaying(TypeSound.winning));
        Assert.False(f.Sound.IsSoundPlaying(TypeSound.tap));
        // The clip lasts 0.5 seconds: at 0.4 it still plays, at 0.6 it has ended.
        f.Game.Advance(0.4);
        Assert.True(f.Sound.IsSoundPlaying(TypeSound.winning));
        f.Game.Advance(0.2);
        Assert.False(f.Sound.IsSoundPlaying(TypeSound.winning));
    }

    [Fact]
    public void TwoEffectsInOneFrameBothSoundOverTheMusicAtFullEffectVolume()
    {
        using var f = new SoundFixture(Clips);
        f.Sound.PlayMusicBg();
        f.Sound.VolumeSound = 0.4f;
        f.Sound.PlaySoundFx(TypeSound.tap);
        f.Sound.PlaySoundFx(TypeSound.tap);
        f.Sound.PlaySoundFx(TypeSound.sfx_button_click);
        Assert.Equal(["bgm_ingame", "tap", "tap", "sfx_button_click"], f.Sounding);
        // Playing an effect puts the volume back from 0.4 to 1, unlike TypeSound.None, which
        // leaves it alone.
        Assert.Equal(1f, f.Sound.VolumeSound);
        Assert.Equal("sfx_button_click", f.Sound.soundSource.Clip?.Name);
    }

    [Fact]
    public void PlayOneShotStartsItsClipAgainInsteadOfLayering()
    {
        using var f = new SoundFixture(Clips);
        var clip = f.Sound.FindClip("winning");
        f.Sound.PlayOneShot(clip);
        // At 0.3 of 0.5 seconds the first voice is still sounding, so a second layered one would
        // break the Single check.
        f.Game.Advance(0.3);
        f.Sound.PlayOneShot(clip);
        var v = Assert.Single(f.Out.Sounding);
        Assert.Equal(0, v.Played(Time.UnscaledTime), 6);
        Assert.True(f.Sound.IsSoundPlaying(TypeSound.winning));
    }

    [Fact]
    public void PlaySoundSfxWaitsATenthOfASecondEvenWithTimeStopped()
    {
        using var f = new SoundFixture(Clips);
        // Scaled time now stands still, so the delay has to be counted in unscaled time.
        Time.TimeScale = 0;
        f.Sound.PlaySoundSfx(f.Sound.FindClip("tap"));
        f.Game.Advance(0.05);
        Assert.Empty(f.Out.Started);
        f.Game.Advance(0.1);
        Assert.Equal(["tap"], f.Sounding);
    }

    [Theory]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, false, 0.75f, 0f)]
    [InlineData(true, true, 0.75f, 1f)]
    public void SettingsMuteOnePlayerAndNotTheOther(bool musicOn, bool soundOn, float music, float sound)
    {
        using var f = new SoundFixture(Clips);
        f.Sound.PlayMusicBg();
        f.Sound.PlaySoundFx(TypeSound.winning);
        // Both are switched off first, so a row with true tests that the volume is restored, not
        // merely left as it was.
        f.Sound.OnUpdateMusicSetting(false);
        f.Sound.OnUpdateSoundSetting(false);
        f.Sound.OnUpdateMusicSetting(musicOn);
        f.Sound.OnUpdateSoundSetting(soundOn);
        // Muted voices stay in the list at volume 0, in starting order: music, then effect.
        Assert.Equal([music, sound], f.Out.Sounding.Select(v => v.Volume));
    }

    [Fact]
    public void AMissingSoundFolderLeavesTheGameSilentWithoutError()
    {
        using var f = new SoundFixture();
        // The non-recursive delete works because the fixture was given no clips and the folder is
        // empty.
        Directory.Delete(f.Folder);
        f.Sound.LoadClips(f.Folder);
        f.Sound.PlayMusicBg();
        f.Sound.PlaySoundFx(TypeSound.tap);
        Assert.Empty(f.Out.Started);
    }
}
