/*
 * Pins the index-to-colour mapping and the literal property keys and match numbers of the online
 * game, with plain calls that need no rig or running engine.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Game.OnlineMatch;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

public sealed class OnlineGameTests
{
    [Theory]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(1, 0f, 1f, 0f)]
    [InlineData(2, 0f, 0f, 1f)]
    [InlineData(3, 0f, 1f, 1f)]
    public void Each_of_the_four_indexes_has_its_opaque_colour(int index, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), OnlineGame.GetColor(index));

    /// <summary>
    /// An index outside 0 to 3 must neither throw nor wrap: modulo four, 4 would come out red and
    /// 17 green.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(17)]
    [InlineData(int.MinValue)]
    public void A_player_without_an_index_or_beyond_three_is_opaque_black(int index) =>
        Assert.Equal(new Color(0f, 0f, 0f, 1f), OnlineGame.GetColor(index));

    [Fact]
    public void The_keys_are_sent_exactly_as_the_wire_vocabulary_spells_them()
    {
        // Spelled as literals so that renaming a key's value fails here.
        Assert.Equal("IsPlayerReady", OnlineGame.PLAYER_READY);
        Assert.Equal("PlayerLives", OnlineGame.PLAYER_LIVES);
        Assert.Equal("PlayerLoadedLevel", OnlineGame.PLAYER_LOADED_LEVEL);
        // The match tests rely on this ten: one missed kick leaves 9 lives.
        Assert.Equal(10, OnlineGame.PLAYER_MAX_LIVES);
        Assert.Equal(1.0f, OnlineGame.PLAYER_RESPAWN_TIME);
        Assert.Equal("score", Engine.Networking.PlayerScoreExtensions.ScoreKey);
    }
}
