using ZizuziVedi.Engine;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Ads;

/// <summary>
/// A rewarded advert for one advert unit. <see cref="Load"/> fetches its creative and raises <see cref="Loaded"/>
/// or <see cref="FailedToLoad"/> on the main thread; <see cref="Show"/> puts up the full-window overlay, which
/// counts down before it offers the reward; collecting it raises <see cref="UserEarnedReward"/>. Closing the
/// overlay without collecting raises nothing. An advert is shown at most once.
/// </summary>
public sealed class RewardedAd(string unitId)
{
    private AdContent? _content;

    public string UnitId { get; } = unitId;

    public readonly GameEvent Loaded = new();
    public readonly GameEvent<LoadAdError> FailedToLoad = new();
    public readonly GameEvent<Reward> UserEarnedReward = new();

    public bool IsLoading { get; private set; }

    public bool WasShown { get; private set; }

    /// <summary>The creative of a finished load; null before.</summary>
    public AdContent? Content => _content;

    /// <summary>The overlay while it is up.</summary>
    public RewardedAdOverlay? Overlay { get; private set; }

    /// <summary>Loaded and not yet shown.</summary>
    public bool CanShowAd() => _content != null && !WasShown;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsLoading) return;
        IsLoading = true;
        _ = LoadCore(GameRuntime.Require());
    }

    private async Task LoadCore(GameRuntime runtime)
    {
        AdContent content;
        try
        {
            content = await CreativeLoader.LoadAsync(runtime, UnitId, AdFormats.Rewarded);
        }
        catch (AdLoadException failure)
        {
            IsLoading = false;
            runtime.Log.Warning($"Rewarded advert unit '{UnitId}' could not load: {failure.Message}");
            FailedToLoad.Raise(new LoadAdError(failure.Message));
            return;
        }
        IsLoading = false;
        _content = content;
        Loaded.Raise();
    }

    /// <summary>Shows the overlay; does nothing (with a warning) unless the advert is loaded and not shown yet.</summary>
    public void Show()
    {
        if (!CanShowAd())
        {
            Log.Warning($"Rewarded advert unit '{UnitId}' cannot be shown: {(WasShown ? "it was shown already" : "it is not loaded")}");
            return;
        }
        WasShown = true;
        Overlay = RewardedAdOverlay.Open(this, _content!);
    }

    internal void OverlayFinished(bool collected)
    {
        var content = _content!;
        Overlay = null;
        if (collected) UserEarnedReward.Raise(new Reward("reward", content.RewardAmount));
    }
}
