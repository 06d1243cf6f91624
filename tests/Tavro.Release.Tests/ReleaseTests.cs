/*
 * Runs the built packages the way a user would: the tarball is unpacked and its programs started,
 * the .deb is inspected and, where allowed, installed and removed. xUnit makes a new instance for
 * each test, so each has its own _tmp, which Dispose deletes. Programs are started through
 * Release.Run, except the cloud service, which must keep running while it is queried. ReleaseFact
 * skips the tests when there is no release, so their bodies use Tarball and Deb without a null
 * check.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Tavro.Tools.Content;

namespace Tavro.Release.Tests;

/// <summary>The release as a player gets it: unpacked or installed, started without the SDK, found by the desktop.</summary>
public class ReleaseTests : IDisposable
{
    readonly string _tmp = Directory.CreateTempSubdirectory("tavro-release-").FullName;

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held or protected must not fail a test that
        // passed.
        try { Directory.Delete(_tmp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A PATH holding only what the launcher itself uses: no dotnet anywhere on it.</summary>
    string BarePath()
    {
        string dir = Path.Combine(_tmp, "path");
        Directory.CreateDirectory(dir);
        foreach (var tool in new[] { "sh", "readlink", "dirname" })
        {
            string found = new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).First(File.Exists);
            // Throws if the link exists, so call BarePath once per test and reuse its result.
            File.CreateSymbolicLink(Path.Combine(dir, tool), found);
        }
        return dir;
    }

    /// <summary>
    /// Maps each file's path, relative to dir, to its SHA-256, so two listings are equal only if no
    /// file was added, removed, renamed or altered.
    /// </summary>
    static Dictionary<string, string> Listing(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [ReleaseFact]
    public void TheUnpackedTarballRunsWithoutDotnetAndWritesNothingIntoItsFolder()
    {
        // A subfolder of its own, because Unpack expects a single folder there and BarePath adds
        // another to _tmp.
        string unpack = Path.Combine(_tmp, "unpack");
        Directory.CreateDirectory(unpack);
        string game = Release.Unpack(unpack);
        var before = Listing(game);
        var env = new Dictionary<string, string> { ["PATH"] = BarePath() };

        // cleanEnv drops DOTNET_ROOT and the like, and PATH comes back only as the bare one, so
        // neither can lead the launcher to an installed runtime.
        var version = Release.Run(Path.Combine(game, "bin", "tavro"), ["--version"], env, cleanEnv: true);
        Assert.True(version.ExitCode == 0, version.Err);
        Assert.Equal(Release.VersionOfTarball, version.Out.Trim());

        string data = Path.Combine(_tmp, "data");
        // The data folder lies outside the unpacked one, so the log must turn up there while the
        // listing taken before the first run still holds for the game.
        var run = Release.Run(Path.Combine(game, "bin", "tavro"), ["--headless", "--offline", "--quit-after", "2", "--data-dir", data], env, cleanEnv: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Out}\n{run.Err}");
        Assert.True(File.Exists(Path.Combine(data, "logs", "tavro.log")), "the game kept no log in its data folder");
        Assert.Equal(before, Listing(game));
    }

    [ReleaseFact]
    public void TheCloudServiceStartsFromTheTarball()
    {
        string unpack = Path.Combine(_tmp, "unpack");
        Directory.CreateDirectory(unpack);
        string game = Release.Unpack(unpack);
        var psi = new ProcessStartInfo(Path.Combine(game, "bin", "tavro-cloud")) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, so runs do not clash; the real one is read from
        // the output below.
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--Cloud:DataDir", Path.Combine(_tmp, "cloud") }) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = BarePath();
        using var service = Process.Start(psi)!;
        try
        {
            // The service says where it listens once it is ready; no need to guess a port or wait blindly.
            string? address = null;
            var lines = new List<string>();
            // ReadLine blocks, so it runs on a task the test can stop waiting for after 60 s. The
            // task returns what follows the marker text, or null if the output ends first, which
            // NotNull then reports.
            var reading = Task.Run(() =>
            {
                for (string? line; (line = service.StandardOutput.ReadLine()) != null;)
                {
                    lines.Add(line);
                    int at = line.IndexOf("Now listening on: ", StringComparison.Ordinal);
                    if (at >= 0) return line[(at + "Now listening on: ".Length)..].Trim();
                }
                return null;
            });
            Assert.True(reading.Wait(TimeSpan.FromSeconds(60)), "the service did not start listening: " + string.Join('\n', lines));
            address = reading.Result;
            Assert.NotNull(address);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var health = http.GetStringAsync(address + "/health").Result;
            Assert.Contains("\"ok\"", health);
        }
        finally
        {
            // Runs on failure too, so no service is left behind. The whole process tree goes, as
            // the launcher may have started the service as a child, and the wait lets it end
            // before Dispose deletes its folder.
            service.Kill(true);
            service.WaitForExit(10_000);
        }
    }

    [ReleaseFact]
    public void TheDesktopEntryAndTheAppStreamFileValidate()
    {
        string game = Release.Unpack(_tmp);
        string desktop = Directory.GetFiles(Path.Combine(game, "share", "applications"), "*.desktop").Single();
        var entry = Release.Run("desktop-file-validate", [desktop]);
        // Warnings can come with exit code 0, so the validator must also print nothing.
        Assert.True(entry.ExitCode == 0 && entry.Out.Trim() == "", entry.Out + entry.Err);
        Assert.Contains("StartupWMClass=Tavro", File.ReadAllText(desktop));

        string meta = Directory.GetFiles(Path.Combine(game, "share", "metainfo"), "*.metainfo.xml").Single();
        var stream = Release.Run("appstreamcli", ["validate", "--no-net", meta]);
        Assert.True(stream.ExitCode == 0, stream.Out + stream.Err);
        // Ties the metadata to the version in the tarball's name, so raising one without the other
        // fails.
        Assert.Contains($"version=\"{Release.VersionOfTarball}\"", File.ReadAllText(meta));

        foreach (var size in new[] { 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(game, "share", "icons", "hicolor", $"{size}x{size}", "apps", "org.example.tavro.png")), $"no {size} px icon");
    }

    [ReleaseFact]
    public void ThePackageInstallsUnderOptWithItsCommandsAndDesktopFiles()
    {
        var info = Release.Run("dpkg-deb", ["--info", Release.Deb!]);
        Assert.True(info.ExitCode == 0, info.Err);
        Assert.Contains("Package: tavro", info.Out);
        Assert.Contains($"Version: {Release.VersionOfTarball}", info.Out);
        Assert.Contains("Architecture: amd64", info.Out);
        // The fields are indented in this output, hence the trim; Single demands exactly one such
        // line.
        string depends = info.Out.Split('\n').Single(l => l.TrimStart().StartsWith("Depends:"));
        foreach (var needed in new[] { "libgtk-3-0", "libgl1", "libx11-6", "fonts-dejavu-core", "libicu" })
            Assert.Contains(needed, depends);
        foreach (var testOnly in new[] { "xvfb", "postgresql", "dunst" })
            Assert.DoesNotContain(testOnly, depends);

        var contents = Release.Run("dpkg-deb", ["--contents", Release.Deb!]);
        Assert.True(contents.ExitCode == 0, contents.Err);
        // A line lists mode, owner, size, date, time and path, so skipping five fields leaves the
        // path. The rest is joined again because a link reads "./usr/bin/tavro ->
        // /opt/tavro/bin/tavro".
        var paths = contents.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[5..]).Select(p => string.Join(' ', p)).ToList();
        Assert.Contains("./usr/bin/tavro -> /opt/tavro/bin/tavro", paths);
        Assert.Contains("./usr/bin/tavro-cloud -> /opt/tavro/bin/tavro-cloud", paths);
        foreach (var file in new[] { "./opt/tavro/bin/tavro", "./opt/tavro/lib/tavro", "./opt/tavro/content/settings.json",
                     "./usr/share/applications/org.example.tavro.desktop", "./usr/share/metainfo/org.example.tavro.metainfo.xml",
                     "./usr/share/icons/hicolor/48x48/apps/org.example.tavro.png", "./usr/share/icons/hicolor/512x512/apps/org.example.tavro.png",
                     "./usr/share/icons/hicolor/scalable/apps/org.example.tavro.svg" })
            Assert.Contains(file, paths);
        // The package puts the desktop files under /usr/share, so the share folder must not appear
        // a second time under /opt.
        Assert.DoesNotContain(paths, p => p.StartsWith("./opt/tavro/share", StringComparison.Ordinal));
    }

    [ReleaseFact]
    public void ThePrintSheetsInTheReleasePrintEveryCardAtItsSize()
    {
        string game = Release.Unpack(_tmp);
        int faces = Directory.GetFiles(Path.Combine(game, "content", "Card"), "*.png").Length;
        foreach (var (paper, w, h) in new[] { ("A4", 210.0, 297.0), ("Letter", 215.9, 279.4) })
        {
            var pages = PdfReadBack.Read(Path.Combine(game, "content", "Print", $"Cards-{paper}.pdf"));
            // Nine cards to a page, rounded up: 9 faces make 1 page, 10 make 2.
            Assert.Equal((faces + 8) / 9, pages.Count);
            Assert.Equal(faces, pages.Sum(p => p.Pictures.Count));
            Assert.All(pages, p => { Assert.Equal(w, p.WidthMm, 0.1); Assert.Equal(h, p.HeightMm, 0.1); });
            Assert.All(pages.SelectMany(p => p.Pictures), pic =>
            {
                Assert.Equal(63, pic.WidthMm, 0.2);
                Assert.Equal(88, pic.HeightMm, 0.2);
                // At 300 dpi, 63 mm is 744 pixels and 88 mm is 1039, so the pictures went in at
                // full print resolution.
                Assert.Equal((744, 1039), (pic.PixelWidth, pic.PixelHeight));
            });
        }
    }

    [ReleaseFact(needsDpkgInstall: true)]
    public void InstallingRunningAndRemovingThePackageLeavesThePlayersDataAlone()
    {
        var install = Release.Run("dpkg", ["-i", Release.Deb!], timeoutSeconds: 300);
        Assert.True(install.ExitCode == 0, install.Out + install.Err);
        string home = Path.Combine(_tmp, "home");
        // cleanEnv removes PATH and any XDG_DATA_HOME, so both are set here; the game's data then
        // lands in _tmp and not in the real user's home.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = home, ["PATH"] = "/usr/bin:/bin" };
        try
        {
            var run = Release.Run("/usr/bin/tavro", ["--headless", "--offline", "--quit-after", "2"], env, cleanEnv: true);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Out}\n{run.Err}");
            string data = Path.Combine(home, "tavro");
            var kept = Listing(data);
            // An empty listing would let the comparison after removal pass without proving
            // anything.
            Assert.NotEmpty(kept);

            var remove = Release.Run("dpkg", ["-r", "tavro"], timeoutSeconds: 300);
            Assert.True(remove.ExitCode == 0, remove.Out + remove.Err);
            Assert.False(File.Exists("/usr/bin/tavro"));
            Assert.False(Directory.Exists("/opt/tavro"), "dpkg -r left /opt/tavro behind");
            Assert.Equal(kept, Listing(data));
        }
        finally
        {
            // Takes the package off however the test ended. The exit code is ignored, since after
            // a successful test the package is already removed.
            Release.Run("dpkg", ["--purge", "tavro"], timeoutSeconds: 300);
        }
    }
}
