/*
 * Gives the release tests their packages and a way to run programs on them. Dist is settled once,
 * from the environment or the repository root, while Tarball and Deb search it afresh at each read
 * and may be null. Unpack and VersionOfTarball take a tarball for granted, so they are for tests
 * that run only when Missing is null. Unpack goes through Run, which tests also call directly.
 */
using System.Diagnostics;

namespace Tavro.Release.Tests;

/// <summary>Finds the release that scripts/release.sh wrote (dist/, or TAVRO_RELEASE_DIR) and runs programs on it.</summary>
public static class Release
{
    public static string Root { get; } = FindRoot();
    /// <summary>
    /// Static initialisers run in textual order, so Root must stay above this. An empty variable
    /// counts as unset.
    /// </summary>
    public static string Dist { get; } = Environment.GetEnvironmentVariable("TAVRO_RELEASE_DIR") is { Length: > 0 } d ? d : Path.Combine(Root, "dist");
    public static string? Tarball => Newest("tavro-*-linux-x64.tar.gz");
    public static string? Deb => Newest("tavro_*_amd64.deb");

    public static string? Missing =>
        Tarball == null || Deb == null ? $"No release in {Dist}: run scripts/release.sh first." : null;

    /// <summary>Installing a package changes the machine, so only CI (TAVRO_TEST_DPKG=1, as root) does it.</summary>
    public static string? DpkgInstallRefused =>
        Environment.GetEnvironmentVariable("TAVRO_TEST_DPKG") != "1" ? "Installs the .deb system-wide: set TAVRO_TEST_DPKG=1 (CI does, as root)."
        : Environment.UserName != "root" ? "dpkg -i needs root." : null;

    /// <summary>
    /// Dist may hold several builds; the one written last wins. No folder or no match gives null.
    /// </summary>
    static string? Newest(string pattern) =>
        Directory.Exists(Dist) ? Directory.GetFiles(Dist, pattern).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault() : null;

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tavro.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    public sealed record Result(int ExitCode, string Out, string Err);

    /// <summary>
    /// A non-zero exit code is returned for the caller to judge, while running out of time throws.
    /// </summary>
    public static Result Run(string file, IEnumerable<string> args, IDictionary<string, string>? env = null, bool cleanEnv = false, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (cleanEnv)
        {
            // Keep the display and nothing that would lead to the SDK.
            foreach (var key in psi.Environment.Keys.ToList())
                if (key is not ("DISPLAY" or "XAUTHORITY" or "HOME" or "LANG")) psi.Environment.Remove(key);
        }
        // Applied after the cleaning, so a PATH given by the caller survives cleanEnv.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs: a full one would block it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string Unpack(string into)
    {
        // Single throws unless the archive has one top folder and into held no other folder
        // before.
        var r = Run("tar", ["-xzf", Tarball!, "-C", into]);
        Assert.True(r.ExitCode == 0, r.Err);
        return Directory.GetDirectories(into).Single();
    }

    /// <summary>
    /// Cuts the fixed ends off the file name: tavro-1.2.3-linux-x64.tar.gz gives 1.2.3.
    /// </summary>
    public static string VersionOfTarball =>
        Path.GetFileName(Tarball!)["tavro-".Length..^"-linux-x64.tar.gz".Length];
}
