/*
 * Checks which listeners hear room notifications, using probes that record what they hear as text.
 * Peer A holds the probes, while the other peers cause events by joining or by changing their
 * properties. Waiting on a probe known to be listening comes first, so that an empty list on
 * another one means it was passed over and not that the event was still on its way.
 */
namespace ZizuziVedi.Engine.Tests.Networking;

public sealed class ListenerTests
{
    [Fact]
    public void Notifications_reach_enabled_listeners_of_the_running_scenes_only()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A");
        var b = rig.AddPeer("B");
        ListenerProbe live = null!, disabled = null!, hidden = null!, persistent = null!;
        a.Do(() =>
        {
            live = new SceneObject("Live").AddComponent<ListenerProbe>();
            disabled = new SceneObject("Disabled").AddComponent<ListenerProbe>();
            // Two ways of being silent are covered: this component is switched off, while the next
            // one's whole object is inactive.
            disabled.Enabled = false;
            var hiddenObject = new SceneObject("Hidden");
            hidden = hiddenObject.AddComponent<ListenerProbe>();
            hiddenObject.SetActive(false);
            var kept = new SceneObject("Kept");
            kept.KeepAcrossScenes();
            persistent = kept.AddComponent<ListenerProbe>();
        });
        rig.JoinRoom("hear", a, b);

        rig.WaitUntil(() => live.Heard.Contains("entered B"), "the live listener hears B enter");
        Assert.Contains("entered B", persistent.Heard);
        Assert.Empty(disabled.Heard);
        Assert.Empty(hidden.Heard);

        // Once enabled again it hears what comes next.
        a.Do(() => disabled.Enabled = true);
        // B makes the change, so A's listeners hear of it only after it has travelled through the
        // server.
        b.Do(() => b.Session.Client.SetPlayerProperties(new Realtime.PropertyTable { { "IsPlayerReady", true } }));
        rig.WaitUntil(() => disabled.Heard.Contains("properties B IsPlayerReady"), "the re-enabled listener hears the change");
        Assert.Equal(live.Heard.Last(), disabled.Heard.Last());
    }

    [Fact]
    public void A_listener_removed_during_a_notification_or_with_its_scene_hears_nothing_more()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A");
        var b = rig.AddPeer("B");
        // C stays unconnected until the scene has changed, which makes its arrival the event that
        // removed listeners must miss.
        var c = rig.AddPeer("C");
        ListenerProbe first = null!, second = null!;
        a.Do(() =>
        {
            a.Runtime.Scenes.Register("Other", () => { });
            // The order matters: the first probe has to hear of B before the second, or the second
            // would record the entry before being removed.
            first = new SceneObject("First").AddComponent<ListenerProbe>();
            second = new SceneObject("Second").AddComponent<ListenerProbe>();
            // The first listener to hear of B removes the second before the second's turn.
            first.OnEntered = (_, player) =>
            {
                if (player.Nickname == "B") second.SceneObject.RemoveNow();
            };
        });
        rig.JoinRoom("remove", a, b);
        rig.WaitUntil(() => first.Heard.Contains("entered B"), "the first listener hears B");
        Assert.Empty(second.Heard);

        // The probes belong to the scene being replaced, so loading another removes them.
        a.Do(() => a.Runtime.Scenes.Load("Other"));
        rig.WaitUntil(() => a.Runtime.Scenes.ActiveName == "Other", "A changes scene");
        rig.Join("remove", c);
        rig.WaitUntil(() => a.Session.CurrentRoom!.PlayerCount == 3, "A sees C");
        // C has entered by now, yet the list still ends with B.
        Assert.Equal(["entered B"], first.Heard);
        Assert.Empty(second.Heard);
        Assert.True(first.IsRemoved);
    }
}
