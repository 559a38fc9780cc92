using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Ads;

/// <summary>
/// The full-window overlay of a rewarded advert: it counts down <see cref="WatchSeconds"/> of real time (the
/// game's time scale does not matter), then offers the reward and a close button. It belongs to the scene it
/// opened in.
/// </summary>
public sealed class RewardedAdOverlay : Component
{
    public const float WatchSeconds = 5f;
    public const string ObjectName = "RewardedAdOverlay";

    [NonSerialized] private RewardedAd? _ad;
    [NonSerialized] private bool _finished;

    public AdContent? Content { get; private set; }

    /// <summary>Seconds of the countdown still to run.</summary>
    public float SecondsLeft { get; private set; } = WatchSeconds;

    /// <summary>True once the countdown has run out: the reward can be collected or the advert closed.</summary>
    public bool Finished => SecondsLeft <= 0f;

    /// <summary>The whole seconds the countdown shows (5, 4, … 1), 0 once it has run out.</summary>
    public int CountdownShown => (int)MathF.Ceiling(SecondsLeft);

    public static RewardedAdOverlay Open(RewardedAd ad, AdContent content)
    {
        var o = new SceneObject(ObjectName);
        var overlay = o.AddComponent<RewardedAdOverlay>();
        overlay._ad = ad;
        overlay.Content = content;
        RewardedAdView.Build(overlay);
        Log.Info($"Rewarded advert '{content.Id}' of unit '{ad.UnitId}' is showing");
        return overlay;
    }

    protected override void OnFrame()
    {
        if (Finished) return;
        SecondsLeft = MathF.Max(0f, SecondsLeft - Time.UnscaledFrameTime);
    }

    /// <summary>Takes the reward and closes the advert; before the countdown has run out it does nothing.</summary>
    public void CollectReward()
    {
        if (!Finished) return;
        End(collected: true);
    }

    /// <summary>Closes the advert without the reward; before the countdown has run out it does nothing.</summary>
    public void CloseAd()
    {
        if (!Finished) return;
        End(collected: false);
    }

    private void End(bool collected)
    {
        if (_finished) return;
        _finished = true;
        SceneObject.Remove();
        _ad?.OverlayFinished(collected);
    }
}
