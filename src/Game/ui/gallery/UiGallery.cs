using System.Collections;
using Extentions.Enums;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Utils;

namespace Tavro.UI;

/// <summary>
/// With TAVRO_UI_GALLERY=1, the camera scene walks through the common dialogs one after another, each
/// closed by its own buttons, so the looks can be checked (and photographed by a script) in the real window.
/// </summary>
public sealed class UiGallery : Component
{
    public const string EnvironmentVariable = "TAVRO_UI_GALLERY";
    public static bool Requested => Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    /// <summary>The step now on screen, for the log and tests.</summary>
    public string Showing { get; private set; } = "";

    protected override void Start()
    {
        if (SceneManager.ActiveSceneName != SceneName.SceneCamera) return;
        StartSequence(IRun());
    }

    private IEnumerator IRun()
    {
        var ui = GameObject.GetComponent<UIManager>()!;
        while (UILoading.Instance != null && UILoading.Instance.IsShowing) yield return null;
        bool next = false;
        void Next() { ui.HidePopup(); next = true; }

        var steps = new (string name, Func<PopupBase?> show)[]
        {
            ("version alert", () => ui.ShowPopup(PopupType.Popup_Common, [new MessageData(TypeMessage.Confirm_2_Option, "ALERT",
                "Your game version is out of date. Let's update game.", "Update", "Skip", Next, Next)])),
            ("bundle failure", () => ui.ShowPopup(PopupType.Popup_Common, [new MessageData(TypeMessage.Confirm_1_Option, "Alert",
                "Bundle has failed to load. Please turn on internet or restart app to complete download game bundle.", "Restart App", "No, Thanks", Next, Next)])),
            ("rating prompt", () => ui.ShowPopup(PopupType.Popup_Common, [new MessageData(TypeMessage.Confirm_2_Option, "RATE US",
                "Do you feel enjoy with app?", "Rate Now", "No", Next, Next)])),
            ("message box", () => ui._popupManager.MessageBox("Leave the arena?", "Your monsters keep their cards. Choose what to do next.",
            [
                new ButtonOption("Stay", Next, UiKit.Primary),
                new ButtonOption("Menu", Next, Color.Hex("#3E7BE0")),
                new ButtonOption("Quit", Next, UiKit.Danger),
            ])),
        };
        foreach (var (name, show) in steps)
        {
            next = false;
            Showing = name;
            Log.Info($"UI gallery: {name}");
            if (show() == null) { Log.Error($"UI gallery: {name} could not be shown"); continue; }
            while (!next) yield return null;
            // Let a fading popup finish before the next one (a re-show during the fade is refused).
            yield return new WaitForSecondsRealtime(0.3f);
        }
        Showing = "";
        Log.Info("UI gallery: done");
    }
}
