using System.Globalization;
using Extentions.Enums;
using Tavro.Config;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>What the result and pause popups need from the run in progress.</summary>
public interface IRunnerSession
{
    double TotalCardReceived { get; }
    double TotalOilCollected { get; }
    double TotalShieldActived { get; }
    /// <summary>Goes on with the run from where it failed.</summary>
    void ContinueOnPoint();
}

/// <summary>The runner scene's result and pause popups, and what they share.</summary>
public static class RunnerResults
{
    /// <summary>The popups the runner scene registers; <paramref name="session"/> finds the run in progress (none outside a run).</summary>
    public static List<PopupItem> Items(Func<IRunnerSession?> session) =>
    [
        new PopupItem(PopupType.Popup_Win, p => PopupWin.Build(p, session)),
        new PopupItem(PopupType.Popup_Lose, p => PopupLose.Build(p, session)),
        new PopupItem(PopupType.Popup_Pause, p => PopupPause.Build(p)),
    ];

    /// <summary>Numbers sent to analytics: plain decimal text, the same on every machine.</summary>
    public static string Num(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The parameters of "PlayGame_Result_Display", in their fixed order.</summary>
    public static string[] ResultParameters(string resultType, double goldCollect, IRunnerSession? run)
    {
        var model = GameModel.Exists ? GameModel.Instance : null;
        return
        [
            "car_type", Num(model?.IndexMoto ?? 0),
            "map_level", Num(model?.MapIdSelected ?? 0),
            "result_type", resultType,
            "gold_collect", Num(goldCollect),
            "card_collect", Num(run?.TotalCardReceived ?? 0),
            "oil_collect", Num(run?.TotalOilCollected ?? 0),
            "lose_replay", Num(model?.TotalTimeReplayed ?? 0),
            "shield_action", Num(run?.TotalShieldActived ?? 0),
        ];
    }

    public static void CountReplay()
    {
        if (GameModel.Exists) GameModel.Instance.TotalTimeReplayed++;
    }

    public static void StopMusic() => GameController.Instance.Audio.StopMusic();

    /// <summary>Starts the current track again from its beginning (after the lose popup stopped it).</summary>
    public static void RestartMusic()
    {
        var sm = SoundManager.Instance;
        if (sm == null) { Log.Info("No sound player; music not restarted"); return; }
        if (sm.bgSource.Clip == null) sm.PlayMusicBg();
        else sm.bgSource.Play();
    }

    /// <summary>A popup of the runner: dimmed backdrop, panel, title band.</summary>
    public static (GameObject Root, Image Dim, RectTransform Board) Frame(Transform parent, string name, string title, System.Numerics.Vector2 size, Color accent)
    {
        var root = UiKit.PopupRoot(name, parent);
        var dim = UiKit.Dim(root.Transform);
        var board = UiKit.Board(root.Transform, size);
        UiKit.Header(board, 150, accent);
        var heading = UiKit.Label(board, "Title", title, 66, UiKit.Heading, bold: true);
        heading.RectTransform.Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -78), new System.Numerics.Vector2(size.X - 100, 100), new System.Numerics.Vector2(0.5f, 0.5f));
        return (root, dim, board);
    }
}
