using Extentions.Enums;
using Lumeno.Manager;
using Tavro.Data;
using Tavro.MVC;
using Tavro.UI;

namespace Tavro.Game.Tests.Core;

/// <summary>Records every call that leaves the controller, in one ordered journal.</summary>
public sealed class Journal : IPopupPresenter, IScreenPresenter, IGameAudio, IAdsService, IBattleTime, IModelPool
{
    /// <summary>
    /// One list serves all six roles, so a test can compare order across services, such as music
    /// stopping before a popup opens. Popup and screen arguments are kept apart in the two lists
    /// below.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(PopupType Type, object?[] Data)> Popups = new();
    public readonly List<(string Type, object?[] Data)> Screens = new();
    public bool RewardVideoCompletes = true;

    public void ShowPopup(PopupType type, params object?[] data) { Popups.Add((type, data)); Calls.Add("popup " + type); }
    public void ClosePopup(Action? onClosed = null) { Calls.Add("close"); onClosed?.Invoke(); }
    public void ShowScreen(string screenType, params object?[] data) { Screens.Add((screenType, data)); Calls.Add("screen " + screenType); }
    public void PlaySoundEffect(string sound) => Calls.Add("sound " + sound);
    public void StopMusic() => Calls.Add("stop music");
    public void PauseMusic() => Calls.Add("pause music");
    /// <summary>
    /// Exactly one callback runs, before this method returns, so the reward is already granted or
    /// refused when the request ends.
    /// </summary>
    public void ShowRewardVideo(Action onCompleted, Action onFailed) { Calls.Add("video"); if (RewardVideoCompletes) onCompleted(); else onFailed(); }
    public void ShowIntersitialAds() => Calls.Add("interstitial");
    public void ChangeTimeScale(float value) => Calls.Add("time scale " + value);
    public void RepairModelCard(List<CardInfoData> cards) => Calls.Add("pool " + cards.Count);

    public void InstallOn(GameController c)
    {
        c.Popups = this; c.Screens = this; c.Audio = this; c.Ads = this; c.BattleTime = this; c.ModelPool = this;
    }
}

/// <summary>A cloud database that answers as told: at once, later by hand, or never.</summary>
public sealed class FakeDatabase : IDatabaseHelper
{
    public enum Mode { AnswerAtOnce, AnswerByHand }

    public Mode Answer = Mode.AnswerAtOnce;
    public bool Success = true;
    public string Text = "";
    public readonly List<(string Id, Action<bool, string> Callback)> Logins = new();
    public readonly List<(string Id, string Json)> Posts = new();

    public void LoginAnonymous(string userId, Action<bool, string> callBack)
    {
        // The callback is stored in both modes. With AnswerByHand the test invokes it later, or
        // leaves it alone to imitate a server that does not reply.
        Logins.Add((userId, callBack));
        if (Answer == Mode.AnswerAtOnce) callBack(Success, Text);
    }

    public void PostUserProfile(string userId, string json) => Posts.Add((userId, json));
    public void LoadBestScore(Action? onCompleted) => onCompleted?.Invoke();
    public void UpdateLeaderboard(int score, int mapID) { }
    public void PushScoreLeaderBoard(int score, string uName, string userID) { }
}
