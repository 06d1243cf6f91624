using Tavro.UI;

namespace Tavro.DualRunner;

/// <summary>The popups the runner scene registers: the common ones and the win, lose and pause popups.</summary>
public static class RunnerPopups
{
    public static List<PopupItem> Items()
    {
        var items = SceneUI.CommonPopups();
        items.AddRange(RunnerResults.Items(() => DualRunner.Instance is { } r ? new Session(r) : null));
        return items;
    }

    /// <summary>The run in progress as the result popups read it.</summary>
    private sealed class Session(DualRunner rider) : IRunnerSession
    {
        public double TotalCardReceived => rider.TotalCardReceived;
        public double TotalOilCollected => rider.TotalOilCollected;
        public double TotalShieldActived => rider.TotalShieldActived;
        public void ContinueOnPoint() => rider.ContinueOnPoint();
    }
}
