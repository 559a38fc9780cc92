using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.OfflineMatch;

/// <summary>
/// Runs one offline match: a 60-second clock, the running score in the current language, the end-of-match
/// screen and one submission of the final score. Score and state flags are class-wide so balls and targets
/// reach them without a reference.
/// </summary>
public sealed class SoccerOff : Component
{
    // Class-wide match state, one set per engine (per thread) so engines in one process stay apart.
    [ThreadStatic] public static int score;
    [ThreadStatic] public static bool gameOver;
    [ThreadStatic] public static bool startMenu;

    public TextLabel? resultText;
    public SceneObject? scoreObj;
    public SceneObject? soccerBall;

    [NonSerialized] public SceneObject? GameOverMenu;
    [NonSerialized] public SceneObject? StartMenu;
    [NonSerialized] public SceneObject? Score;
    [NonSerialized] public SceneObject? timeObject;
    [NonSerialized] public float time;
    [NonSerialized] public Transform? spawnpoint;
    [NonSerialized] public bool addScoreToLeaderboard;
    [NonSerialized] public Lang? lang;
    [NonSerialized] public string scoreStr = "";
    [NonSerialized] public string timeLeftStr = "";

    protected override void OnFirstActive()
    {
        lang = Lang.Instance;
        Time.Scale = 1f;
        score = 0;
        time = 60f;
        StartMenu = SceneObject.Find("Start menu");
        GameOverMenu = SceneObject.Find("UI Result Game");
        Score = SceneObject.Find("Score");
        timeObject = SceneObject.Find("time left");
        spawnpoint = SceneObject.Find("spawnpoint")!.Transform;

        Score!.SetActive(false);
        gameOver = false;
        startMenu = true;
        StartMenu!.SetActive(true);
        GameOverMenu!.SetActive(false);
        startGame();
    }

    protected override void OnFrame()
    {
        if (!gameOver && !startMenu)
        {
            var english = lang!.useEngLish;
            scoreStr = english ? "Score: " : "得分： ";
            timeLeftStr = english ? "Time Left: " : "剩余时间：";
            _scoreText.Set(Score, scoreStr, score);
            _timeText.Set(timeObject, timeLeftStr, (int)time);
            time -= Time.FrameTime;
        }
        if (time <= 0f)
        {
            gameOver = true;
            GameOverMenu!.SetActive(true);
        }
        if (gameOver)
        {
            _scoreText.Clear(Score);
            _timeText.Clear(timeObject);
            _resultText.Set(resultText, lang!.useEngLish ? "You earn Score: " : "你获得分数：", score);
            scoreObj?.SetActive(false);
            if (!addScoreToLeaderboard)
            {
                addScoreToLeaderboard = true;
                Leaderboards.Instance?.AddScore(score);
            }
        }
    }

    [NonSerialized] private PrefixedNumber _scoreText;
    [NonSerialized] private PrefixedNumber _timeText;
    [NonSerialized] private PrefixedNumber _resultText;

    /// <summary>Creates a new ball at the spawn point, unless the match is over.</summary>
    public void spawnBall()
    {
        if (gameOver || soccerBall == null || spawnpoint == null) return;
        SceneObject.Instantiate(soccerBall, spawnpoint.Position, spawnpoint.Rotation);
    }

    public void startGame()
    {
        StartMenu!.SetActive(false);
        startMenu = false;
        Score!.SetActive(true);
        spawnBall();
    }

    /// <summary>Plays again: the active scene is loaded anew, at once.</summary>
    public void restartGame() => SceneLoader.Load(SceneLoader.ActiveName);

    public void quitGame() => GameRuntime.Require().RequestQuit(0);

    public void _GotoLobby() => SceneLoader.Load("ZizuziVedi-MainMenu");
}
