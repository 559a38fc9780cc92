namespace ZizuziVedi.Game.Common;

/// <summary>The four kinds of target on the goal face, in the order both matches number them.</summary>
public enum TargetKind
{
    NinetyPoints = 0,
    SixtyPoints = 1,
    ThirtyPoints = 2,
    TenPoints = 3,
}

/// <summary>The points table of the goal face, which both matches score by.</summary>
public static class TargetPoints
{
    public static readonly TargetKind[] AllKinds = [TargetKind.NinetyPoints, TargetKind.SixtyPoints, TargetKind.ThirtyPoints, TargetKind.TenPoints];

    /// <summary>The points a target of this kind is worth; 0 for a value outside the table.</summary>
    public static int Of(TargetKind kind) => kind switch
    {
        TargetKind.NinetyPoints => 90,
        TargetKind.SixtyPoints => 60,
        TargetKind.ThirtyPoints => 30,
        TargetKind.TenPoints => 10,
        _ => 0,
    };

    /// <summary>The one of four per-kind values (given in table order) that belongs to this kind; null outside the table.</summary>
    public static T? Pick<T>(TargetKind kind, T? ninety, T? sixty, T? thirty, T? ten) where T : class => kind switch
    {
        TargetKind.NinetyPoints => ninety,
        TargetKind.SixtyPoints => sixty,
        TargetKind.ThirtyPoints => thirty,
        TargetKind.TenPoints => ten,
        _ => null,
    };
}
