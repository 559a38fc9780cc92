/*
 * Checks the singleton base class through a private component type: the first instance keeps its
 * place, a later one removes its own scene object with a warning, and a removed instance is not
 * handed out again. The headless engine supplies the scene that the instances live in.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.Demo;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 0.1f);

    public void Dispose() => _engine.Dispose();

    private sealed class Jukebox : Singleton<Jukebox>;

    [Fact]
    public void A_second_instance_warns_and_removes_its_own_object()
    {
        var first = new SceneObject("First").AddComponent<Jukebox>();
        var second = new SceneObject("Second").AddComponent<Jukebox>();
        // The removal of the second object is only checked after a frame has run.
        _engine.Frames(1);

        Assert.Same(first, Jukebox.Instance);
        Assert.True(second.SceneObject.IsRemoved);
        Assert.False(first.SceneObject.IsRemoved);
        Assert.Contains(_engine.Runtime.LogCapture.Snapshot(), e => e.Level == LogLevel.Warning && e.Message ==
            "Attempted to spawn more then one singleton object. destroying new instance of Second\n"
            + "If you would like more than one instance, ensure that the class you have written does not Inherit from a Singleton class.");
    }

    [Fact]
    public void A_removed_instance_is_forgotten_and_the_scene_is_searched_again()
    {
        var first = new SceneObject("First").AddComponent<Jukebox>();
        Assert.Same(first, Jukebox.Instance);
        first.SceneObject.RemoveNow();
        // The null answer must not be remembered either: the lookup below has to find the new
        // object.
        Assert.Null(Jukebox.Instance);

        var next = new SceneObject("Next").AddComponent<Jukebox>();
        Assert.Same(next, Jukebox.Instance);
    }
}
