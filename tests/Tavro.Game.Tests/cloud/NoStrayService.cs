using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Tavro.Game.Tests.Cloud;

/// <summary>Games booted by tests that bring no service of their own must not reach one a developer
/// happens to run on the default address: they get a port nothing listens on.</summary>
internal static class NoStrayService
{
    [ModuleInitializer]
    internal static void PointAtAClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Environment.SetEnvironmentVariable(Tavro.Engine.SettingsFile.EnvironmentName(Service.CloudServices.UrlKey), $"http://127.0.0.1:{port}/");
    }
}
