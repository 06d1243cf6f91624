/*
 * Puts the log, the preferences and the atomic file writer in front of paths they cannot write,
 * and checks that the first two carry on while the writer throws but leaves the old file whole. A
 * temporary file stands where a folder is expected, and a hook throws just before the rename to
 * act as a full disk.
 */
using Tavro.Engine;

namespace Tavro.Engine.Tests;

/// <summary>A folder or disk the game cannot write must never end the game.</summary>
public class UnusableDataFolderTests
{
    [Fact]
    public void LoggingNeverThrows()
    {
        var file = Path.GetTempFileName();
        try
        {
            // A log "folder" that is a file, and a disk that is always full.
            Assert.False(Log.OpenFile(Path.Combine(file, "logs", "tavro.log")));
            Log.Info("still fine");
            // Where /dev/full exists, it opens normally but fails every write with a no-space
            // error. So OpenFile succeeds and the failure comes only with the log lines, which
            // must swallow it.
            if (File.Exists("/dev/full"))
            {
                Assert.True(Log.OpenFile("/dev/full"));
                Log.Info("this line does not fit");
                Log.Warning("nor this one");
            }
        }
        finally
        {
            Log.CloseFile();
            File.Delete(file);
        }
    }

    [Fact]
    public void AFileInPlaceOfTheFolderRunsWithoutSaving()
    {
        var file = Path.GetTempFileName();
        var lines = new List<string>();
        try
        {
            // The listener is attached before the host is built, because the problem is reported
            // while the host starts.
            using (Log.Listen((_, m) => lines.Add(m)))
            using (var t = new TestHost(dataDir: file))
            {
                Assert.Equal("it is a file, not a folder", Platform.DataFolderProblem);
                Engine.Prefs.SetInt("Rate", 1);
                Assert.False(Engine.Prefs.Save());
                t.Step(3);
            }
            // Exactly one warning is expected, even though a save failed and three steps ran after
            // it.
            Assert.Single(lines, l => l.Contains("cannot be used") && l.Contains("runs without saving"));
            Assert.Equal("", File.ReadAllText(file));
            // The next host on a good folder saves again.
            using var good = new TestHost();
            Assert.Null(Platform.DataFolderProblem);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AFailedWriteLeavesNoTemporaryFile()
    {
        var dir = TestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            AtomicFile.WriteAllText(Path.Combine(dir, "a.json"), "old");
            // The hook fires once the new text is written but before it replaces the target. The
            // writer must then pass the exception on, delete its temporary file and leave "old" in
            // place.
            AtomicFile.BeforeRename = _ => throw new IOException("No space left on device");
            try { Assert.Throws<IOException>(() => AtomicFile.WriteAllText(Path.Combine(dir, "a.json"), "new")); }
            finally { AtomicFile.BeforeRename = null; }
            Assert.Equal(new[] { "a.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
            Assert.Equal("old", File.ReadAllText(Path.Combine(dir, "a.json")));

            if (!OperatingSystem.IsWindows())
            {
                AtomicFile.WriteAllText(Path.Combine(dir, "secret"), "s", UnixFileMode.UserRead | UnixFileMode.UserWrite);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "secret")));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
