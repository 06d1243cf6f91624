using System.Collections;
using Tavro.Engine;

namespace ZUserData;

/// <summary>
/// Turns many save requests into one write, 20 minutes after the first, and writes a pending save at once
/// when the app is paused or quits.
/// </summary>
public sealed class DelaySaver : Component
{
    public const float DelayInSeconds = 1200f;

    public Action? ForceSave;
    private Sequence? _currentCor;

    public bool IsPending => _currentCor != null;

    protected override void Awake()
    {
        GameObject.SurvivesSceneChange = true;
        Platform.ApplicationPause += OnApplicationPause;
        Platform.ApplicationQuit += OnApplicationQuit;
    }

    protected override void OnDestroy()
    {
        Platform.ApplicationPause -= OnApplicationPause;
        Platform.ApplicationQuit -= OnApplicationQuit;
        _currentCor = null;
    }

    private bool Exists => GameObject != null && !GameObject.IsDestroyed;

    public void DelaySave()
    {
        if (!Exists || _currentCor != null) return;
        _currentCor = StartSequence(IDelaySave());
    }

    public void CancelCurrentDelaySaveIfAny()
    {
        if (!Exists || _currentCor == null) return;
        StopSequence(_currentCor);
        _currentCor = null;
    }

    public void forceSave() => ForceSave?.Invoke();

    // Real time: a paused runner freezes the game clock, not the saving.
    private IEnumerator IDelaySave()
    {
        yield return new WaitForSecondsRealtime(DelayInSeconds);
        _currentCor = null;
        ForceSave?.Invoke();
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused) FlushPending();
    }

    private void OnApplicationQuit() => FlushPending();

    private void FlushPending()
    {
        if (_currentCor == null) return;
        CancelCurrentDelaySaveIfAny();
        ForceSave?.Invoke();
    }
}
