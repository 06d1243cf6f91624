using System.Collections;
using Tavro.Engine;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.BootGame;

/// <summary>The first logic of a launch: prepares the player's data, then opens the camera scene behind the overlay.</summary>
public sealed class BootGame : Component
{
    private bool _isLoggingSuccess;

    protected override void Start() => StartSequence(ILoadScene());

    private IEnumerator ILoadScene()
    {
        _isLoggingSuccess = false;
        Log.Info("Load profile -----------------------------");
        UILoading.Instance?.ShowUILoading(null);
        LoginWithCloud(() => _isLoggingSuccess = true);
        while (!_isLoggingSuccess) yield return null;

        var op = SceneManager.LoadSceneAsync(SceneName.SceneCamera);
        if (op != null && !op.IsDone)
            while (op.Progress < 0.9f && !op.IsDone) yield return null;

        UILoading.Instance?.UpdateProgress(1);
        UILoading.Instance?.HideUILoading(0.5f, () => GameObject.SetActive(false));
    }

    private static void LoginWithCloud(Action onCompleted) => onCompleted();
}
