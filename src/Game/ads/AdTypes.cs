namespace ZizuziVedi.Game.Ads;

/// <summary>What an advert load asks for. The game sends no targeting: a default request carries no extras.</summary>
public sealed class AdRequest
{
    public IReadOnlyDictionary<string, string> Extras { get; } = new Dictionary<string, string>();
}

/// <summary>The size of a banner in interface units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner strip.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>Where a banner is anchored in the window.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>Why an advert could not be loaded.</summary>
public sealed class LoadAdError(string message)
{
    public string GetMessage() => message;

    public override string ToString() => message;
}

/// <summary>What a rewarded advert grants once it has been watched.</summary>
public sealed record Reward(string Type, double Amount);
