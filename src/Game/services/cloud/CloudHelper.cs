using System.Collections;
using Tavro.Config;
using Tavro.Engine;
using Tavro.Service;

namespace Lumeno.Manager;

/// <summary>Checks at start-up that the cloud service answers. The database access and the analytics
/// sender wait on <see cref="doneInit"/> and use the service only when <see cref="cloudReady"/>.</summary>
public sealed class CloudHelper : Component
{
    public static CloudHelper? Instance { get; private set; }

    /// <summary>The service answered its health check.</summary>
    public bool cloudReady;
    /// <summary>Start-up finished, whatever its outcome.</summary>
    public bool doneInit;

    protected override void Awake()
    {
        Instance = this;
        CloudServices.Reset();
    }

    protected override void Start()
    {
        if (!NetworkStatus.IsReachable)
        {
            Finish(false, "network not reachable");
            return;
        }
        CloudServices.Run(c => c.CheckHealth(), r => Finish(r.Ok, r.Unreachable ? r.Error ?? "unreachable" : $"status {r.Status}"),
            _ => CloudResult.Failed(0, "health check failed"));
    }

    /// <summary>Set once the start-up check has answered, either way.</summary>
    public bool IsChecked { get; private set; }

    private void Finish(bool ok, string status)
    {
        IsChecked = true;
        if (ok)
        {
            Log.Info("Cloud backend is ready");
            cloudReady = true;
            GameSupporter.Instance?.FetchDataAsync();
        }
        else
        {
            Log.Error($"Could not resolve all cloud dependencies: {status}");
            cloudReady = false;
        }
        StartSequence(IDoneInit());
    }

    private IEnumerator IDoneInit()
    {
        yield return new WaitForSecondsRealtime(1);
        doneInit = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        CloudServices.Reset();
    }
}
