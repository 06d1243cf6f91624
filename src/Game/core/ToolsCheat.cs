using Lumeno.Manager;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.Manager;

/// <summary>Developer tools of the camera menu; today only the profile deletion.</summary>
public sealed class ToolsCheat : ApiSingleton<ToolsCheat>
{
    public bool IsDemoGame;

    /// <summary>Deletes the profile file and every preference, clears the cloud copy, and quits a second later
    /// without saving, so the next launch starts a fresh profile.</summary>
    public void DeleteUserProfile()
    {
        var path = ProfileService.DefaultPath;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Profile file not deleted: {e.Message}");
        }
        Prefs.DeleteAll();
        Prefs.SetInt(GameModel.PrefForceDeleteProfile, 1);
        Prefs.Save();
        var model = GameModel.Instance;
        if (NetworkStatus.IsReachable)
            DatabaseHelper.Instance?.PostUserProfile(model.IdUser, "");
        model.ForgetProfile();
        Log.Info("Done Delete");
        if (DelayCall.Instance != null) DelayCall.Instance.DelayAction(1f, Platform.Quit);
        else Platform.Quit();
    }
}
