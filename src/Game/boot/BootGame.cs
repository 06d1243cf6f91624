using System.Collections;
using Lumeno.Manager;
using Tavro.Config;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.Service;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.BootGame;

/// <summary>
/// The first logic of a launch: signs in and loads the profile (merging the cloud copy when there is network),
/// builds the unlock maps, sends the first-open events, waits for the content set and opens the camera scene.
/// </summary>
public sealed class BootGame : Component
{
    public const string SettingLoginTimeout = nameof(GameSettings.CloudLoginTimeoutSeconds);
    public const float DefaultLoginTimeout = 8f;

    private readonly float _loginTimeout;

    public BootGame(GameSettings? settings = null) => _loginTimeout = (float)(settings ?? new GameSettings()).CloudLoginTimeoutSeconds;

    private bool _isLoggingSuccess;
    // Set once the login's outcome has been acted on, so a late or repeated answer changes nothing.
    private bool _loginAnswered;

    /// <summary>
    /// Also true after falling back to the local profile, so it says the profile step is over, not
    /// that the cloud accepted the sign-in.
    /// </summary>
    public bool IsLoggingSuccess => _isLoggingSuccess;

    // A profile read from its last good copy that cannot be written back: what is won this time will not be kept.
    private static void WarnIfProfileUnsaved()
    {
        if (GameModel.Instance?.Profile?.WriteProblem != null) NoSaveBanner.Show("the profile file cannot be written");
    }

    protected override void Start()
    {
        if (Platform.DataFolderProblem is { } problem) NoSaveBanner.Show(problem);
        StartSequence(ILoadScene());
    }

    private IEnumerator ILoadScene()
    {
        _isLoggingSuccess = false;
        Log.Info("Load profile -----------------------------");
        UILoading.Instance?.ShowUILoading(null);
        LoginWithCloud(() =>
        {
            GameController.Instance.RequestInitData();
            // Set last, because it releases the wait below and RequestInitData must have run
            // before the scene opens.
            _isLoggingSuccess = true;
        });
        while (!_isLoggingSuccess) yield return null;
        while (!ContentSetStatus.IsCompletedLoadAssetBundle) yield return null;

        var op = SceneManager.LoadSceneAsync(SceneName.SceneCamera);
        // A null operation leaves nothing to wait for; otherwise the wait ends at 0.9 progress or
        // when done, whichever comes first.
        if (op != null && !op.IsDone)
            while (op.Progress < 0.9f && !op.IsDone) yield return null;

        UILoading.Instance?.UpdateProgress(1);
        // With an overlay the object stays active until the hide callback runs; without one it is
        // switched off at once.
        if (UILoading.Instance != null) UILoading.Instance.HideUILoading(0.5f, () => GameObject.SetActive(false));
        else GameObject.SetActive(false);
    }

    private void LoginWithCloud(Action onCompleted)
    {
        var db = DatabaseHelper.Instance;
        if (db != null && NetworkStatus.IsReachable)
        {
            _loginAnswered = false;
            db.LoginAnonymous(GameModel.Instance.IdUser, (ok, text) => OnLoginAnswer(ok, text, onCompleted));
            if (!_loginAnswered) StartSequence(ILoginTimeout(onCompleted));
            return;
        }
        if (db == null) Log.Info("No cloud database; loading the local profile");
        try { GameController.Instance.RequestLoadLocalProfileUser(); }
        catch (Exception e) { Log.Error("Profile not loaded: " + e); }
        WarnIfProfileUnsaved();
        onCompleted();
        StartTracking();
    }

    private void OnLoginAnswer(bool isSuccess, string? strData, Action onCompleted)
    {
        if (_loginAnswered)
        {
            Log.Warning("Cloud sign-in answered after the boot went on; ignored");
            return;
        }
        _loginAnswered = true;
        Log.Info("Loading success: " + (isSuccess ? "True" : "False") + "____" + strData);
        bool completed = false;
        void Complete()
        {
            if (completed) return;
            completed = true;
            onCompleted();
            StartTracking();
        }
        try
        {
            if (isSuccess)
            {
                GameController.Instance.RequestParseProfileData(strData, () =>
                {
                    Log.Info("Parse profile completed");
                    Complete();
                });
            }
            else
            {
                GameController.Instance.RequestLoadLocalProfileUser();
                WarnIfProfileUnsaved();
                Complete();
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong with the profile, the player still reaches the camera.
            Log.Error("Profile not loaded: " + e);
            Complete();
        }
    }

    // The cloud client gives no answer when sign-in fails or the backend is not ready; after a bounded wait
    // the boot goes on with the local profile.
    private IEnumerator ILoginTimeout(Action onCompleted)
    {
        float limit = _loginTimeout;
        yield return new WaitForSecondsRealtime(limit);
        if (_loginAnswered) yield break;
        Log.Warning($"Cloud sign-in gave no answer in {limit} s; going on with the local profile");
        OnLoginAnswer(false, "", onCompleted);
    }

    private static void StartTracking()
    {
        var model = GameModel.Instance;
        // A missing entry reads as 0, meaning not yet sent; 1 is stored after sending. The
        // FirstSession flags further down are kept on GameModel instead.
        if (Prefs.GetInt("FirstOpen_Game_Open", 0) == 0)
        {
            model.UpdateTimeFirstOpenApp();
            TrackingLog.SendEvent("FirstOpen_Game_Open", true);
            Prefs.SetInt("FirstOpen_Game_Open", 1);
        }
        if (Prefs.GetInt("FirstOpen_ZentaScreen_Display", 0) == 0)
        {
            TrackingLog.SendEvent("FirstOpen_ZentaScreen_Display", true);
            Prefs.SetInt("FirstOpen_ZentaScreen_Display", 1);
        }
        if (!model.FirstSession_Game_Open)
        {
            model.FirstSession_Game_Open = true;
            TrackingLog.SendEvent("FirstSession_Game_Open", true);
        }
        if (!model.FirstSession_ZentaScreen_Display)
        {
            model.FirstSession_ZentaScreen_Display = true;
            TrackingLog.SendEvent("FirstSession_ZentaScreen_Display", true);
        }
        TrackingLog.SendEvent("FirstSession_ZentaScreen_Display", true);
    }
}
