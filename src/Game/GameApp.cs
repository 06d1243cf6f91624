using Tavro.Config;
using Tavro.Engine;
using Tavro.Scenes;
using Tavro.Utils;

namespace Tavro;

/// <summary>Starts the game on a host: the same steps for the window, the headless program and tests.</summary>
public static class GameApp
{
    /// <summary>Reads the settings of a content folder. A malformed file is logged and the defaults are used, so the game still starts.</summary>
    public static GameSettings LoadSettings(string contentDir)
    {
        var path = Path.Combine(contentDir, GameSettings.FileName);
        try
        {
            GameSettings.Current = GameSettings.Load(path);
        }
        catch (SettingsException e)
        {
            Log.Error($"Settings not loaded: {e.Message}");
            GameSettings.Current = new GameSettings(new Dictionary<string, string>());
        }
        return GameSettings.Current;
    }

    /// <summary>Registers the scenes and loads the boot scene; it takes effect on the host's next frame.</summary>
    public static void Boot()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(SceneName.SceneBoot);
    }
}
