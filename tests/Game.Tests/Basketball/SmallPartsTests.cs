/*
 * Checks two small components on bare scene objects, without loading the basketball scene: one
 * removes its object after a lifetime, the other clears the settings when its flag is set. Frames
 * are stepped by hand at 1/60 s.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Game.BasketballGame;

namespace ZizuziVedi.Game.Tests.Basketball;

public sealed class SmallPartsTests
{
    [Fact]
    public void An_effect_is_removed_after_its_lifetime()
    {
        using var game = new HeadlessGame(seed: null);
        var runtime = game.Runtime;
        var effect = new SceneObject("effect");
        effect.AddComponent<DestroyParticles>().lifetime = 0.5f;

        // 28 frames are about 0.467 s, just short of the 0.5 s lifetime; the four below bring it
        // to about 0.533 s, just past it.
        for (var i = 0; i < 28; i++) runtime.RunFrame(1f / 60f);
        Assert.True(effect.Exists());
        for (var i = 0; i < 4; i++) runtime.RunFrame(1f / 60f);
        Assert.False(effect.Exists());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_settings_wipe_deletes_every_key_only_when_asked(bool wipe)
    {
        using var game = new HeadlessGame(seed: null);
        var runtime = game.Runtime;
        GameSettings.SetInt("Best(basketball)", 12);
        GameSettings.SetString("PlayerNamePref", "Ana");

        new SceneObject("wiper").AddComponent<DestroySavedSettings>().destroySavedSettings = wipe;
        runtime.RunFrame(1f / 60f);

        Assert.Equal(!wipe, GameSettings.HasKey("Best(basketball)"));
        Assert.Equal(!wipe, GameSettings.HasKey("PlayerNamePref"));
    }
}
