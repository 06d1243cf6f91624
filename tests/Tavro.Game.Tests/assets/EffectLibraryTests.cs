/*
 * Checks that EffectLibrary knows the listed effect names and builds for each an object whose
 * particle system has live particles after a short time.
 */
using Tavro.Engine;
using Tavro.View;

namespace Tavro.Game.Tests.Assets;

public class EffectLibraryTests
{
    [Theory]
    [InlineData("FxAuraFire")]
    [InlineData("FxAuraWhite")]
    [InlineData("FxChargeFrost")]
    [InlineData("FxBulletShadow")]
    [InlineData("FxBlastSpark")]
    [InlineData("FxDash")]
    [InlineData("FxBossDead")]
    public void LibraryKnowsTheGamesEffects(string name)
    {
        using var host = new GameHost(boot: false);
        Assert.True(EffectLibrary.IsKnown(name));
        var go = EffectLibrary.Create(name);
        var p = go.GetComponent<ParticleSystem>()!;
        // Stepped by hand, since no frame of the host runs here.
        p.Step(0.2f);
        Assert.True(p.ParticleCount > 0);
    }
}
