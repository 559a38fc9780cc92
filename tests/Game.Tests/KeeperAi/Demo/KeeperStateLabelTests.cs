/*
 * Checks that a label following a state machine shows the name path as it stands at the latest
 * frame, while the log gets a line for each change. Two changes are made between frames to tell
 * the two apart.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.KeeperAi;
using ZizuziVedi.Game.Tests.KeeperAi.Framework;

namespace ZizuziVedi.Game.Tests.KeeperAi.Demo;

public sealed class KeeperStateLabelTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 0.1f);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_label_shows_the_machine_s_name_path_and_every_change_is_logged_even_within_one_frame()
    {
        var machine = new SceneObject("Keeper").AddComponent<TestMachine>();
        machine.Setup = m =>
        {
            m.AddState<StateA>();
            m.AddState<Outer>();
            m.SetInitialState<StateA>();
        };
        var canvas = UIFactory.Canvas();
        var text = UIFactory.Label(canvas, "KeeperState", "");
        // Hidden while the component is added, so that Machine is already set when the label first
        // becomes active.
        text.SceneObject.SetActive(false);
        text.AddComponent<KeeperStateLabel>().Machine = machine;
        text.SceneObject.SetActive(true);
        _engine.Frames(1);
        Assert.Equal("TestMachine\nStateA", text.Text);

        // Entering Outer starts Leaf1, and the second call replaces it before a frame runs: the
        // text skips Leaf1, yet the log must hold it.
        machine.ChangeState<Outer>();
        machine.GetState<Outer>().ChangeState<Leaf2>();
        _engine.Frames(1);

        Assert.Equal("TestMachine\nOuter\nLeaf2", text.Text);
        var logged = _engine.Runtime.LogCapture.Snapshot().Select(e => e.Message).Where(m => m.StartsWith("Keeper state: ")).ToList();
        Assert.Equal(["Keeper state: TestMachine > StateA", "Keeper state: TestMachine > Outer > Leaf1", "Keeper state: TestMachine > Outer > Leaf2"], logged);
    }
}
