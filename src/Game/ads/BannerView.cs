using ZizuziVedi.Engine;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Ads;

/// <summary>
/// A banner for one advert unit: a strip of the given size anchored to an edge of the window, showing the
/// creative of its latest load. Loading again replaces the creative; <see cref="Destroy"/> takes the strip away.
/// </summary>
public sealed class BannerView(string unitId, AdSize size, AdPosition position)
{
    private int _loadVersion;

    public string UnitId { get; } = unitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;

    public readonly GameEvent Loaded = new();
    public readonly GameEvent<LoadAdError> FailedToLoad = new();

    public AdContent? Content { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The strip in the scene while a creative is shown.</summary>
    public BannerStrip? Strip { get; private set; }

    public int LoadCount { get; private set; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            Log.Warning($"Banner of unit '{UnitId}' was destroyed and cannot load");
            return;
        }
        LoadCount++;
        _ = LoadCore(GameRuntime.Require(), ++_loadVersion);
    }

    private async Task LoadCore(GameRuntime runtime, int version)
    {
        AdContent content;
        try
        {
            content = await CreativeLoader.LoadAsync(runtime, UnitId, AdFormats.Banner);
        }
        catch (AdLoadException failure)
        {
            if (version != _loadVersion || IsDestroyed) return;
            runtime.Log.Warning($"Banner of unit '{UnitId}' could not load: {failure.Message}");
            FailedToLoad.Raise(new LoadAdError(failure.Message));
            return;
        }
        // A later load or a destroy supersedes this answer.
        if (version != _loadVersion || IsDestroyed) return;
        Content = content;
        if (!Strip.Exists()) Strip = BannerStrip.Open(this);
        Strip!.Show(content);
        Loaded.Raise();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (Strip.Exists()) Strip!.SceneObject.Remove();
        Strip = null;
    }
}
