/*
 * Boots a game once with the content set present and once with it absent, and checks that the boot
 * waits for the load and reaches the camera in both cases. The absent case points
 * PackagedResources.Root at a temporary copy of some packaged folders. That root and the content
 * status are static, so they are cleared again at the end.
 */
using Tavro.Engine;
using Tavro.Manager;
using Tavro.Utils;

namespace Tavro.Game.Tests.Assets;

public class ContentSetBootTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BootWaitsForTheContentSetAndGoesOnWithoutOneThatCannotLoad(bool contentSetPresent)
    {
        string copy = Path.Combine(Path.GetTempPath(), "tavro-nocontent-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentSetStatus.Current = null;
            using var game = new GameHost(boot: false);
            using var log = new LogCapture();
            if (!contentSetPresent)
            {
                // The packaged folders without the content set's list.
                Directory.CreateDirectory(copy);
                foreach (var d in new[] { "Card", "BG", "IconLocal", "Monters" })
                {
                    Directory.CreateDirectory(Path.Combine(copy, d));
                    foreach (var f in Directory.GetFiles(Path.Combine(Platform.ContentPath, d)).Take(2))
                        File.Copy(f, Path.Combine(copy, d, Path.GetFileName(f)));
                }
                // Must be set before Boot, so that the load under test looks in the copy.
                PackagedResources.Root = copy;
            }
            game.Boot();
            Assert.True(game.RunUntil(() => AddressableManager.Instance != null, 1));
            var manager = AddressableManager.Instance!;
            Assert.Same(manager, ContentSetStatus.Current);
            Assert.False(manager.IsCompletedLoadAssetBundle);
            game.Step();
            // While the load is under way the boot stays in its scene.
            Assert.Equal(SceneName.SceneBoot, SceneManager.ActiveSceneName);
            game.BootToCamera();
            Assert.True(manager.IsCompletedLoadAssetBundle);
            // A failed load still counts as completed, but leaves IsR18 false and no BundleLoaded,
            // and is logged once.
            Assert.Equal(contentSetPresent, manager.IsR18);
            Assert.Equal(contentSetPresent, BundleLoaded.Instance != null);
            Assert.Equal(contentSetPresent ? 0 : 1, log.Count("The content set could not be loaded"));
        }
        finally
        {
            // The using declarations have already disposed the host here, so the copy can be
            // deleted once the root is reset.
            PackagedResources.Root = null;
            ContentSetStatus.Current = null;
            if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        }
    }
}
