/*
 * Starts tavro.dll as a child process without a window and checks its exit code, its output and
 * the files it touches. Start builds the command line for both tests. One test lets the game end
 * by its own timer, the other waits for the camera scene, sends a signal and follows the shutdown
 * through the log. Both kill the process tree if 90 seconds run out.
 */
using System.Diagnostics;
using System.Text;

namespace Tavro.Game.Tests.Desktop;

/// <summary>The real program, headless: how it starts on a folder it cannot use, and how it ends on a signal.</summary>
public class ProgramEndTests
{
    /// <summary>
    /// Launches the game with both output streams redirected. The caller must read both, or the
    /// child can block on a full pipe, and must dispose the process.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "tavro.dll");
        Assert.True(File.Exists(program), $"{program} is missing");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Points the cloud address at the local machine, so a request sent there does not leave
        // it.
        psi.Environment["TAVRO_CLOUD_URL"] = "http://127.0.0.1:9/";
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task AnUnusableDataFolderStartsTheGameAndSaysSo()
    {
        // GetTempFileName creates an empty file, so the path exists but is no folder. The last
        // assertion expects it still empty, which shows the game wrote nothing into it.
        var file = Path.GetTempFileName();
        try
        {
            using var p = Start("--headless", "--offline", "--data-dir", file, "--quit-after", "3");
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            // A game that misses its cue would otherwise keep running flat out after the test gave up on it.
            using var reap = cts.Token.Register(() => { try { p.Kill(true); } catch (InvalidOperationException) { } });
            await p.WaitForExitAsync(cts.Token);
            var all = await output + await errors;
            Assert.True(p.ExitCode == 0, all);
            Assert.Contains("Scene '4.Camera' loaded", all);
            // Exactly one line may carry the warning; a game that repeated it at each save attempt
            // would fail here.
            Assert.Single(all.Split('\n'), l => l.Contains("cannot be used (it is a file, not a folder); the game runs without saving"));
            Assert.DoesNotContain("Unhandled exception", all);
            Assert.Equal("", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ASignalSavesThenQuits(string signal)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavro-signal-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The time limit lies far beyond the test's 90 seconds, so it is the signal that ends
            // the run.
            using var p = Start("--headless", "--offline", "--data-dir", dir, "--quit-after", "100000");
            var lines = new StringBuilder();
            var inCamera = new TaskCompletionSource();
            p.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream, not an empty line.
                if (e.Data is null) return;
                // The handlers for the two streams can run on different threads, and StringBuilder
                // does not allow concurrent appends.
                lock (lines) lines.AppendLine(e.Data);
                if (e.Data.Contains("Scene '4.Camera' loaded")) inCamera.TrySetResult();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            // A game that misses its cue would otherwise keep running flat out after the test gave up on it.
            using var reap = cts.Token.Register(() => { try { p.Kill(true); } catch (InvalidOperationException) { } });
            // The signal must wait for the camera scene; sent earlier, it would hit a game that is
            // still starting.
            await inCamera.Task.WaitAsync(cts.Token);
            var profile = Path.Combine(dir, "6b9a40263177636335440411020555");
            var before = File.GetLastWriteTimeUtc(profile);
            using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString()])!) await kill.WaitForExitAsync(cts.Token);
            await p.WaitForExitAsync(cts.Token);
            p.WaitForExit(); // drains the redirected output
            string all;
            lock (lines) all = lines.ToString();
            // A process that a signal terminates ends with 128 plus the signal's number, 143 for
            // TERM, so zero shows that the game handled it and quit by itself.
            Assert.True(p.ExitCode == 0, all);
            var received = all.IndexOf($"Signal SIG{signal} received", StringComparison.Ordinal);
            Assert.True(received >= 0, all);
            // The search begins at the signal's own line, so a save made earlier in the run does
            // not count.
            Assert.True(all.IndexOf("Save profile", received, StringComparison.Ordinal) > received, all);
            Assert.Contains("Tavro stopped", all);
            Assert.True(File.GetLastWriteTimeUtc(profile) >= before);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
