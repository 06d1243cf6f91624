/*
 * Runs one content generator into a temporary folder, with data/ as its input, and compares a
 * folder of its output with the same folder under content/, first by file name and then byte by
 * byte. The committed files are only read.
 */
namespace Tavro.Tools.Content.Tests;

/// <summary>The models and sounds under content/ are what the generators make from data/: nobody edited them by hand
/// and nobody changed a generator without rebuilding them.</summary>
public class CommittedContentTests
{
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>
    /// The runner step has three rows because a row compares one output folder; the step runs anew
    /// for each.
    /// </summary>
    [Theory]
    [InlineData("monsters", "Monters")]
    [InlineData("runner", "Runner")]
    [InlineData("runner", "Moto")]
    [InlineData("runner", "Boss")]
    [InlineData("sounds", "Sounds")]
    [InlineData("icon", "AppIcon")]
    public void RegeneratingGivesTheCommittedFiles(string step, string folder)
    {
        string root = RepoRoot();
        string outDir = Directory.CreateTempSubdirectory("tavro-content-").FullName;
        try
        {
            var ctx = new ContentContext(outDir, Path.Combine(root, "data"));
            // A step name without an arm of its own, such as "sounds", ends up at SoundStep, so a
            // new step needs its own arm.
            IContentStep s = step switch
            {
                "monsters" => new MonsterModelStep(),
                "runner" => new RunnerArtStep(),
                "icon" => new AppIconStep(),
                _ => new SoundStep(),
            };
            s.Run(ctx);
            // GetFiles promises no order, so both lists are sorted the same way before they are
            // compared.
            var made = Directory.GetFiles(Path.Combine(outDir, folder)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            var shipped = Directory.GetFiles(Path.Combine(root, "content", folder)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            // Equal name lists mean that the byte comparison below finds a file on both sides.
            Assert.Equal(shipped, made);
            foreach (var name in made)
                Assert.True(File.ReadAllBytes(Path.Combine(outDir, folder, name!)).AsSpan()
                    .SequenceEqual(File.ReadAllBytes(Path.Combine(root, "content", folder, name!))), $"{folder}/{name} differs: run tavro-content");
        }
        finally
        {
            Directory.Delete(outDir, true);
        }
    }
}
