using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Frontend;

/// <summary>
/// A message for the next scene to show, in both languages: kept on the engine across a scene change, taken once.
/// The lobby leaves one when it sends the player to the offline match, so the match can say why.
/// </summary>
public sealed class PendingNotice
{
    private (string English, string Chinese)? _message;

    public static PendingNotice Of(GameRuntime runtime)
    {
        var notice = runtime.GetService<PendingNotice>();
        if (notice == null) runtime.SetService(notice = new PendingNotice());
        return notice;
    }

    public static void Post(string english, string chinese) => Of(GameRuntime.Require())._message = (english, chinese);

    /// <summary>The message in the current scene's language, once; null when there is none.</summary>
    public static string? Take()
    {
        var notice = Of(GameRuntime.Require());
        if (notice._message is not { } m) return null;
        notice._message = null;
        return Lang.Pick(m.English, m.Chinese);
    }
}

/// <summary>Shows the pending notice, if any, on the scene's toast when the scene starts.</summary>
public sealed class PendingNoticeToast : Component
{
    public Toast? toast;

    protected override void OnFirstActive()
    {
        if (PendingNotice.Take() is { } message) toast?.Show(message);
    }
}
