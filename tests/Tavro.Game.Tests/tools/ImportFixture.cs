/*
 * Supports the import tests: it finds the repository's sheets, runs the import tool in-process
 * with its output captured, and serves sheets over loopback HTTP. SheetServer starts listening in
 * its constructor and accepts on a background task; each connection gets its own task, which reads
 * the request header, records the path, asks the handler for a status and body, and closes.
 * Handlers can therefore run at the same time and must lock any state they share. Dispose stops
 * the listener and waits up to five seconds for the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavro.Tools.Import;

namespace Tavro.Game.Tests.Tools;

internal static class Repo
{
    public static string Root { get; } = Find();

    public static string Data => Path.Combine(Root, "data");

    private static string Find()
    {
        // Climbs from the test binaries' folder until a parent holds data/CardConfig.csv, so
        // moving or renaming that sheet breaks the tests that use Repo.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "data", "CardConfig.csv"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>A scratch copy of the authored sheets that a test may spoil.</summary>
    public static string CopyData(string into)
    {
        string dir = Path.Combine(into, "data");
        Directory.CreateDirectory(dir);
        foreach (string f in Directory.GetFiles(Data, "*.csv")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        return dir;
    }
}

internal sealed record ImportRun(int Exit, string Out, string Err, ImportTool Tool);

internal static class Importer
{
    public static ImportRun Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The lookup for environment variables always answers null, so settings on the machine
        // can't change a test run.
        var tool = new ImportTool(o, e, _ => null);
        int exit = tool.Run(args);
        return new ImportRun(exit, o.ToString(), e.ToString(), tool);
    }
}

/// <summary>
/// A very small HTTP server on 127.0.0.1 with a free port: one request per connection,
/// answered by a handler that sees the path.
/// </summary>
internal sealed class SheetServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, (int Status, string Body)> _handler;
    private readonly CancellationTokenSource _cts = new();
    private readonly List<string> _requests = new();
    private readonly Task _loop;

    public SheetServer(Func<string, (int Status, string Body)> handler)
    {
        _handler = handler;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The real port is known only after Start, which the constructor has already called.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/sheets/";

    /// <summary>
    /// Hands out a copy, so a test can enumerate it while requests still arrive.
    /// </summary>
    public List<string> Requests { get { lock (_requests) return _requests.ToList(); } }

    /// <summary>Serves the files of a folder under /sheets/, with per-file overrides.</summary>
    public static SheetServer ForFolder(string folder, Func<string, (int, string)?>? overrideFor = null) =>
        new(path =>
        {
            string name = Path.GetFileName(path);
            // A null override means the real file is served.
            if (overrideFor?.Invoke(name) is { } o) return o;
            string file = Path.Combine(folder, name);
            return File.Exists(file) ? (200, File.ReadAllText(file)) : (404, "not found");
        });

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which is the normal way
            // out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var header = new StringBuilder();
            // A header may arrive in several reads; a read of 0 bytes means the client closed
            // before finishing it.
            while (!header.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                header.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // From "GET /sheets/MotoConfig.csv HTTP/1.1" this takes the second word,
            // /sheets/MotoConfig.csv.
            string path = header.ToString().Split(' ')[1];
            lock (_requests) _requests.Add(path);
            var (status, body) = _handler(path);
            // Content-Length counts bytes, not characters, so the body is encoded before the
            // header is built.
            byte[] content = Encoding.UTF8.GetBytes(body);
            string head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/csv; charset=utf-8\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(content);
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
