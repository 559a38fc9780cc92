/*
 * Covers two small pieces of the online match without a network: the countdown's time arithmetic
 * and the cleaning of names received from other players.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OnlineMatch;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

public sealed class CountdownArithmeticTests
{
    /// <summary>
    /// Times are in milliseconds and the result in seconds: 2200 − 1000 is 1.2, and 5 − 1.2 = 3.8.
    /// The result is not held at zero, so 8 seconds after the start gives −3.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 5f)]
    [InlineData(1000, 2200, 3.8f)]
    [InlineData(1000, 6000, 0f)]
    [InlineData(1000, 9000, -3f)]
    [InlineData(int.MaxValue - 499, int.MinValue + 1500, 3f)] // 2 s later, across the wrap
    [InlineData(int.MaxValue, int.MinValue, 4.999f)]
    public void The_time_left_counts_the_shared_clock_with_wrapping_differences(int start, int now, float expected)
    {
        using var game = new HeadlessGame(seed: null);
        var runtime = game.Runtime;
        var timer = new SceneObject("CountdownTimer").AddComponent<CountdownTimer>();
        timer.startTime = start;
        Assert.Equal(expected, timer.TimeRemainingAt(now), 3);
        GameRuntime.ClearCurrent();
    }

    [Fact]
    public void The_key_and_default_length_are_those_of_the_wire()
    {
        // These keys are compared as literals, exactly as spelled, because renaming a constant's
        // value would change what is exchanged between clients.
        Assert.Equal("StartTime", CountdownTimer.CountdownStartTime);
        Assert.Equal("KeeprDic", JumpOnline.KeeperDic);
        Assert.Equal(5f, new CountdownTimer().Countdown);
    }
}

public sealed class OnlineTextTests
{
    /// <summary>
    /// The cut is at 24 characters, so the 30-character name ends at x. Null becomes an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("A\nna\u0007\t", "Ana")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    [InlineData("小明\u0000", "小明")]
    public void Names_from_peers_lose_control_characters_and_are_cut_to_the_row(string? raw, string shown) =>
        Assert.Equal(shown, OnlineText.Clean(raw));

    /// <summary>
    /// The emoji takes two chars, at positions 24 and 25, so a plain cut at 24 would keep half of
    /// it. The whole pair is dropped, leaving 23.
    /// </summary>
    [Fact]
    public void A_cut_never_splits_a_surrogate_pair() =>
        Assert.Equal(new string('a', 23), OnlineText.Clean(new string('a', 23) + "😀x"));
}
