using System.Xml.Linq;

namespace Tavro.Game.Tests.Architecture;

/// <summary>The engine core stays platform-free, and only the backends and the program bring in the window and
/// the session bus: the game, tracking and the tracking tool run and test without either.</summary>
public class ProjectReferenceTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>Every package a project brings in, through its project references too.</summary>
    private static HashSet<string> Packages(string project, HashSet<string>? seen = null)
    {
        seen ??= new HashSet<string>(StringComparer.Ordinal);
        var path = Path.GetFullPath(Path.Combine(Root, project));
        var packages = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (!seen.Add(path)) return packages;
        var doc = XDocument.Load(path);
        foreach (var p in doc.Descendants("PackageReference")) packages.Add((string)p.Attribute("Include")!);
        foreach (var r in doc.Descendants("ProjectReference"))
        {
            var child = Path.GetRelativePath(Root, Path.Combine(Path.GetDirectoryName(path)!, (string)r.Attribute("Include")!));
            packages.UnionWith(Packages(child, seen));
        }
        return packages;
    }

    [Fact]
    public void TheEngineCoreHasNoPackages() =>
        Assert.Empty(Packages("src/Engine/Tavro.Engine.csproj"));

    [Theory]
    [InlineData("src/Game/Tavro.Game.csproj")]
    [InlineData("src/Tracking/Tavro.Tracking.csproj")]
    [InlineData("tools/Track/Tavro.Tools.Track.csproj")]
    public void NeitherWindowNorSessionBusLibraryIsReferenced(string project)
    {
        var packages = Packages(project);
        Assert.DoesNotContain("Raylib-cs", packages);
        Assert.DoesNotContain("Tmds.DBus.Protocol", packages);
    }
}
