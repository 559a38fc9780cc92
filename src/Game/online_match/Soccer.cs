using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>The networked match scene's own small part: a pause left over from another scene does not carry in.</summary>
public sealed class Soccer : Component
{
    protected override void OnFirstActive() => Time.Scale = 1f;

    public void quitGame() => GameRuntime.Require().RequestQuit(0);
}
