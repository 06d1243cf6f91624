using Tavro.Data;
using Tavro.Engine;

namespace Tavro.MVC;

/// <summary>Shows a screen of the scene's screen stack, by its screen type's name.</summary>
public interface IScreenPresenter
{
    void ShowScreen(string screenType, params object?[] data);
}

/// <summary>Music and sound effects, by the sound's name.</summary>
public interface IGameAudio
{
    void PlaySoundEffect(string sound);
    void StopMusic();
    void PauseMusic();
}

/// <summary>The advertising services.</summary>
public interface IAdsService
{
    void ShowRewardVideo(Action onCompleted, Action onFailed);
    void ShowIntersitialAds();
}

/// <summary>The runner's time scale (0 freezes the track and the tweens, 1 restores them).</summary>
public interface IBattleTime
{
    void ChangeTimeScale(float value);
}

/// <summary>The object pools' monster templates.</summary>
public interface IModelPool
{
    void RepairModelCard(List<CardInfoData> cards);
}

/// <summary>Sound and adverts through the persistent managers the boot creates; logged when they do not exist.</summary>
internal sealed class ServiceManagers : IGameAudio, IAdsService
{
    public static readonly ServiceManagers Instance = new();

    public void PlaySoundEffect(string sound)
    {
        var sm = Tavro.Service.SoundManager.Instance;
        if (sm == null) { LoggingServices.Instance.PlaySoundEffect(sound); return; }
        if (Enum.TryParse<Tavro.Service.TypeSound>(sound, out var type)) sm.PlaySoundFx(type);
        else Log.Warning($"No sound named {sound}");
    }

    public void StopMusic()
    {
        if (Tavro.Service.SoundManager.Instance is { } sm) sm.StopPlayMusicBg();
        else LoggingServices.Instance.StopMusic();
    }

    public void PauseMusic()
    {
        if (Tavro.Service.SoundManager.Instance is { } sm) sm.PauseMusic();
        else LoggingServices.Instance.PauseMusic();
    }

    public void ShowRewardVideo(Action onCompleted, Action onFailed)
    {
        if (Tavro.Service.AdsManager.Instance is { } ads) ads.RequestShowVideoReward(onCompleted, onFailed);
        else LoggingServices.Instance.ShowRewardVideo(onCompleted, onFailed);
    }

    public void ShowIntersitialAds()
    {
        if (Tavro.Service.AdsManager.Instance is { } ads) ads.RequestShowIntersitialAds();
        else LoggingServices.Instance.ShowIntersitialAds();
    }
}

/// <summary>Stand-ins used until the real piece installs itself: each logs the request and does nothing else.</summary>
internal sealed class LoggingServices : IScreenPresenter, IGameAudio, IAdsService, IBattleTime, IModelPool
{
    public static readonly LoggingServices Instance = new();

    public void ShowScreen(string screenType, params object?[] data) => Log.Info($"Screen {screenType} requested; no screen stack in this scene");
    public void PlaySoundEffect(string sound) => Log.Info($"Sound {sound} requested; no sound player");
    public void StopMusic() => Log.Info("Stop music requested; no sound player");
    public void PauseMusic() => Log.Info("Pause music requested; no sound player");

    // No advert service: the reward is given at once, as the real service does on the desktop.
    public void ShowRewardVideo(Action onCompleted, Action onFailed)
    {
        Log.Info("Rewarded video requested; no advert service, rewarding at once");
        onCompleted();
    }

    public void ShowIntersitialAds() => Log.Info("Interstitial advert requested; none are shown");
    public void ChangeTimeScale(float value) => Log.Info($"Battle time scale {value} requested; no runner in this scene");
    public void RepairModelCard(List<CardInfoData> cards) => Log.Info($"Monster pool for {cards.Count} cards requested; no pool in this scene");
}
