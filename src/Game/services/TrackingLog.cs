using Tavro.Engine;

namespace Tavro.Service;

/// <summary>The analytics sender. Until the cloud service is wired in, events are only logged.</summary>
public static class TrackingLog
{
    /// <summary>Sends <paramref name="evt"/>; <paramref name="param"/> holds name, value pairs.</summary>
    public static void SendEvent(string evt, bool hasProperty = false, params string[] param)
    {
        Log.Info(param.Length == 0 ? $"Event {evt}" : $"Event {evt} {string.Join(' ', param)}");
    }
}
