using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Audio;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>
/// Where the engine's systems are put together: the game's start-up and the tests both install them through
/// here, so a system added to the engine is added once. Rendering comes with every <see cref="GameRuntime"/>.
/// </summary>
public static class EngineSystems
{
    /// <summary>
    /// Installs tweens, the interface, audio, physics (with presses on colliders), animation and the network
    /// session, in that order; returns the session, which still needs its server address.
    /// </summary>
    public static NetworkSession InstallAll(GameRuntime runtime, RoomsClientOptions? rooms = null)
    {
        runtime.Install(new TweenSystem());
        runtime.Install(new UISystem());
        runtime.Install(new AudioSystem());
        runtime.Install(new PhysicsSystem());
        runtime.Install(new AnimationSystem());
        return runtime.Install(new NetworkSession(rooms));
    }
}
