/*
 * Builds the leaderboard screen and hands its changing parts to two components. Build fills the
 * text table, lays out the panel from the top down, then gives LeaderboardUi the player's row, the
 * list container and the row template, and gives LeaderboardUiStatus the two message objects. Row
 * makes both the player's row and the template, and it shares Columns with the header, so headings
 * and values line up. No score is read here: both rows are left inactive with empty labels.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.Scenes;

/// <summary>
/// The leaderboard screen: the player's own row (highlighted), then the players ranked around the player,
/// a loading line while the answers are out and a message while the player is not on the board.
/// </summary>
public static class LeaderboardScene
{
    public const string Name = "Leaderboard";
    /// <summary>
    /// Key under which FillTable stores the texts and by which the labels look them up. It has the
    /// same value as Name but a separate use, so one can change without the other.
    /// </summary>
    public const string Table = "Leaderboard";

    private const float RowHeight = 50f;
    private const float RowWidth = 1040f;
    /// <summary>
    /// Sets only the height reserved for the list, 11 * (50 + 4) = 594 units. Nothing here limits
    /// how many rows are put into it.
    /// </summary>
    private const int ListRows = 11;

    public static void Build()
    {
        // The table is filled before any label is tied to one of its keys.
        FillTable();
        ServicesScreenParts.Backdrop();

        var canvas = UIFactory.Canvas("Canvas");
        ServicesScreenParts.BackButton(canvas, Table);
        var panel = ServicesScreenParts.Panel(canvas, "LeaderboardPanel", new Vector2(1120, 880));

        var title = ServicesScreenParts.Localized(UIFactory.Label(panel, "Title", "", 60), Table, "title");
        title.Bold = true;
        title.Color = MenuTheme.Light;
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(RowWidth, 80));

        // The player's own place first, then the board around the player, where the same row is marked again.
        Caption(panel, "MyRowCaption", "yours", -100);
        Caption(panel, "OthersCaption", "around", -206);
        var header = UIFactory.Element(panel, "Header").Place(new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(RowWidth, 40));
        // The header has the same width as the rows and goes through the same Columns, only with a
        // smaller font (28 against 32), so a change to the column positions moves headings and
        // values together.
        Columns(header, out var rankHeader, out var nameHeader, out var scoreHeader, 28);
        // Columns gives its labels the same names wherever it is used, so the header's labels are
        // renamed to tell them apart from those in the rows.
        rankHeader.SceneObject.Name = "RankHeader";
        nameHeader.SceneObject.Name = "PlayerHeader";
        scoreHeader.SceneObject.Name = "ScoreHeader";
        foreach (var (label, key) in new[] { (rankHeader, "rank"), (nameHeader, "player"), (scoreHeader, "score") })
        {
            ServicesScreenParts.Localized(label, Table, key);
            label.Color = MenuTheme.Muted;
        }

        var myRow = Row(panel, "myRow", MenuTheme.Primary, MenuTheme.Ink);
        myRow.scoreOwer = ScoreOwer.Player;
        myRow.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(RowWidth, RowHeight + 6));
        // Starts hidden because its labels are still empty; LeaderboardUi receives the row below.
        myRow.SceneObject.SetActive(false);

        // Starts 284 below the panel's top, just under the header (240 + 40 = 280), and ends at
        // 284 + 594 = 878, inside the panel's 880. More rows or a taller RowHeight need a taller
        // panel.
        var list = UIFactory.Element(panel, "otherCotainer")
            .Place(new Vector2(0.5f, 1), new Vector2(0, -284), new Vector2(RowWidth, ListRows * (RowHeight + 4)));
        var column = list.AddComponent<VerticalLayout>();
        column.Spacing = 4;

        // The template is a child of the panel, not of the list, so the column's layout does not
        // count it as a row.
        var template = Row(panel, "otherRowTemplate", MenuTheme.Unselected, MenuTheme.Light);
        var mark = UIFactory.Panel(template, "ownRowMark", MenuTheme.Primary, ImageShape.Rounded, 14);
        mark.RaycastTarget = false;
        mark.Rect.Stretch();
        // As first sibling the mark is drawn before the row's labels and so stays behind them.
        // Left last, it would cover the rank, name and score.
        mark.Transform.SetSiblingIndex(0);
        mark.SceneObject.SetActive(false);
        template.ownRowMark = mark.SceneObject;
        // Goes with the mark: dark text on the primary colour, the same pair myRow uses, where the
        // template's light text is meant for the unselected background.
        template.ownRowTextColor = MenuTheme.Ink;
        template.Rect().SizeDelta = new Vector2(RowWidth, RowHeight);
        template.SceneObject.SetActive(false);

        var loading = ServicesScreenParts.Localized(UIFactory.Label(panel, "LoadingText", "", 36), Table, "loading");
        loading.Color = MenuTheme.Light;
        loading.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(RowWidth, 60));
        var empty = ServicesScreenParts.Localized(UIFactory.Label(panel, "EmptyText", "", 36), Table, "empty");
        empty.Color = MenuTheme.Light;
        empty.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(RowWidth - 80, 120));
        // The loading line stays active and this message starts hidden, so the two, which overlap
        // on the panel, are not both shown at first.
        empty.SceneObject.SetActive(false);

        var screen = panel.AddComponent<LeaderboardUi>();
        screen.otherCotainer = list.SceneObject;
        screen.otherRowTemplate = template;
        screen.myRow = myRow;
        var status = panel.AddComponent<LeaderboardUiStatus>();
        status.loadingText = loading.SceneObject;
        status.emptyText = empty.SceneObject;
    }

    private static void Caption(Component panel, string name, string key, float y)
    {
        var caption = ServicesScreenParts.Localized(UIFactory.Label(panel, name, "", 28, TextAlign.Left), Table, key);
        caption.Bold = true;
        caption.Color = MenuTheme.Primary;
        caption.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(RowWidth - 40, 36));
    }

    /// <summary>
    /// Makes a rounded background with three labels and a ScoreInfo that refers to them. The row
    /// gets no position or size here; Build sets those, since the player's row is 6 units taller
    /// than the template.
    /// </summary>
    private static ScoreInfo Row(Component parent, string name, Color background, Color text)
    {
        var image = UIFactory.Panel(parent, name, background, ImageShape.Rounded, 14);
        image.RaycastTarget = false;
        Columns(image.Rect, out var rank, out var player, out var score, 32);
        foreach (var label in new[] { rank, player, score }) label.Color = text;
        rank.Bold = score.Bold = true;
        // The name is the column whose length is not known in advance, so only it gets a width
        // fitter. The font size is read after Columns has set it, which makes 32 the size the
        // fitter is given.
        var fit = player.AddComponent<FitLabelWidth>();
        fit.label = player;
        fit.fontSize = player.FontSize;
        var row = image.AddComponent<ScoreInfo>();
        row.rankText = rank;
        row.playerNameText = player;
        row.scoreText = score;
        return row;
    }

    /// <summary>Rank at the left, the name after it, the score at the right, across <paramref name="row"/>.</summary>
    private static void Columns(UIRect row, out TextLabel rank, out TextLabel name, out TextLabel score, float fontSize)
    {
        rank = UIFactory.Label(row, "rankText", "", fontSize, TextAlign.Left);
        rank.Wrap = false;
        rank.Rect.AnchorMin = new Vector2(0, 0);
        rank.Rect.AnchorMax = new Vector2(0, 1);
        rank.Rect.Pivot = new Vector2(0, 0.5f);
        rank.Rect.AnchoredPosition = new Vector2(28, 0);
        rank.Rect.SizeDelta = new Vector2(130, 0);

        name = UIFactory.Label(row, "playerNameText", "", fontSize, TextAlign.Left);
        name.Wrap = false;
        name.Rect.AnchorMin = new Vector2(0, 0);
        name.Rect.AnchorMax = new Vector2(1, 1);
        name.Rect.Pivot = new Vector2(0, 0.5f);
        name.Rect.AnchoredPosition = new Vector2(170, 0);
        // The anchors stretch the label across the row, so this is a difference from the row's
        // width: 1040 - 430 = 610, running from 170 to 780. The score column begins at 1040 - 28 -
        // 230 = 782, which leaves the two 2 units apart.
        name.Rect.SizeDelta = new Vector2(-170 - 260, 0);

        score = UIFactory.Label(row, "scoreText", "", fontSize, TextAlign.Right);
        score.Wrap = false;
        score.Rect.AnchorMin = new Vector2(1, 0);
        score.Rect.AnchorMax = new Vector2(1, 1);
        score.Rect.Pivot = new Vector2(1, 0.5f);
        score.Rect.AnchoredPosition = new Vector2(-28, 0);
        score.Rect.SizeDelta = new Vector2(230, 0);
    }

    private static UIRect Rect(this ScoreInfo row) => row.GetComponent<UIRect>()!;

    /// <summary>The screen's fixed texts in English and Chinese.</summary>
    public static void FillTable() => SceneTexts.Fill(Table,
        ("title", "Leaderboard", "排行榜"),
        ("rank", "Rank", "名次"),
        ("player", "Player", "玩家"),
        ("score", "Score", "得分"),
        ("loading", "Loading…", "加载中…"),
        ("empty", "No score yet. Finish a match to get on the board!", "还没有成绩。完成一场比赛即可上榜！"),
        ("back", "Back", "返回"),
        ("yours", "Your place", "你的名次"),
        ("around", "Around you", "你附近的玩家"));
}
