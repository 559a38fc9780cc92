using static ZizuziVedi.Game.Common.ScoringTarget;

namespace ZizuziVedi.Game.Common;

/// <summary>The points table of the goal face, which both matches score by.</summary>
public static class TargetPoints
{
    public static readonly OptionsList[] AllKinds = [OptionsList.ninetyPoints, OptionsList.sixtyPoints, OptionsList.thirtyPoints, OptionsList.tenPoints];

    /// <summary>The points a target of this kind is worth; 0 for a value outside the table.</summary>
    public static int Of(OptionsList kind) => kind switch
    {
        OptionsList.ninetyPoints => 90,
        OptionsList.sixtyPoints => 60,
        OptionsList.thirtyPoints => 30,
        OptionsList.tenPoints => 10,
        _ => 0,
    };

    /// <summary>The one of four per-kind values (given in table order) that belongs to this kind; null outside the table.</summary>
    public static T? Pick<T>(OptionsList kind, T? ninety, T? sixty, T? thirty, T? ten) where T : class => kind switch
    {
        OptionsList.ninetyPoints => ninety,
        OptionsList.sixtyPoints => sixty,
        OptionsList.thirtyPoints => thirty,
        OptionsList.tenPoints => ten,
        _ => null,
    };
}
