using Tavro.Engine;
using Tavro.Manager;
using Tavro.Utils;

namespace Tavro.Game.Tests.Assets;

public class ContentSetBootTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BootLeavesItsSceneOnlyOnceTheContentSetHasLoaded(bool contentSetPresent)
    {
        string empty = Path.Combine(Path.GetTempPath(), "tavro-nocontent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            ContentSetStatus.Current = null;
            using var game = new GameHost(boot: false);
            PackagedResources.Root = contentSetPresent ? null : empty;
            GameApp.Boot();
            Assert.True(game.RunUntil(() => AddressableManager.Instance != null, 1));
            var manager = AddressableManager.Instance;
            Assert.NotNull(manager);
            Assert.Same(manager, ContentSetStatus.Current);
            if (contentSetPresent)
            {
                game.BootToCamera();
                Assert.True(manager!.IsR18);
                Assert.NotNull(BundleLoaded.Instance);
            }
            else
            {
                game.Advance(5);
                Assert.False(manager!.IsCompletedLoadAssetBundle);
                Assert.False(manager.IsR18);
                Assert.Equal(SceneName.SceneBoot, SceneManager.ActiveSceneName);
            }
        }
        finally
        {
            PackagedResources.Root = null;
            ContentSetStatus.Current = null;
            Directory.Delete(empty, recursive: true);
        }
    }
}
