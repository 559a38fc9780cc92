namespace ZizuziVedi.Game.KeeperAi;

/// <summary>Chinese names of the keeper machine's levels, for the demo's state label; the English label shows the machines' own names.</summary>
public static class KeeperStateNames
{
    private static readonly Dictionary<string, string> Chinese = new(StringComparer.Ordinal)
    {
        ["GoalKeeperFSM"] = "守门员状态机",
        ["IdleMainState"] = "待机",
        ["IdleWithBall"] = "持球待机",
        ["IdleWithNoBall"] = "无球待机",
        ["CheckIfHasBall"] = "检查是否持球",
        ["TendGoalMainState"] = "守护球门",
        ["InteractWithBallMainState"] = "处理来球",
        ["InterceptShotMainState"] = "拦截射门",
        ["PunchBallMainState"] = "击出来球",
        ["IgnoreShotMainState"] = "放弃扑救",
        ["CatchBall"] = "接球",
        ["CheckIfBallIsCatchableOrPunchable"] = "判断接球或击球",
        ["ClearBall"] = "解围",
    };

    /// <summary>The path of level names, one a line, with every known name in Chinese (unknown names stay as they are).</summary>
    public static string ToChinese(string path) =>
        string.Join('\n', path.Split('\n').Select(name => Chinese.GetValueOrDefault(name, name)));
}
