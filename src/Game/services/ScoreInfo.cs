using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Services;

public enum ScoreOwer
{
    Other = 0,
    Player = 1,
}

/// <summary>One row of the leaderboard screen: rank, name and score.</summary>
public sealed class ScoreInfo : Component
{
    public ScoreOwer scoreOwer;
    public TextLabel scoreText = null!;
    public TextLabel rankText = null!;
    public TextLabel playerNameText = null!;

    /// <summary>Shown behind a row of the list when it is the player's own; may be left unset.</summary>
    public SceneObject? ownRowMark;

    /// <summary>The labels' colour on the player's own row of the list (over <see cref="ownRowMark"/>).</summary>
    public Color ownRowTextColor = Color.Black;

    private Color? _otherRowTextColor;

    public void SetData(int score, int rank, string playerName)
    {
        scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        rankText.Text = rank.ToString(CultureInfo.InvariantCulture);
        playerNameText.Text = playerName;
    }

    /// <summary>Fills the row from <paramref name="row"/>.</summary>
    public void SetData(ScoreRow row) => SetData(row.Score, row.Rank, row.PlayerName);

    /// <summary>Shows or hides <see cref="ownRowMark"/> and sets the labels' colour to match.</summary>
    public void MarkAsOwn(bool own)
    {
        if (ownRowMark == null) return;
        ownRowMark.SetActive(own);
        _otherRowTextColor ??= playerNameText.Color;
        var color = own ? ownRowTextColor : _otherRowTextColor.Value;
        scoreText.Color = rankText.Color = playerNameText.Color = color;
    }
}
