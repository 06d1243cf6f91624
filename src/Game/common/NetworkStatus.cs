using Tavro.Engine;

namespace Tavro.Service;

/// <summary>Whether the network can be reached; tests replace the check.</summary>
public static class NetworkStatus
{
    public static Func<bool> Check { get; set; } = Default;

    public static bool IsReachable => Check();

    public static bool Default() => Platform.InternetReachability != NetworkReachability.NotReachable;
}
