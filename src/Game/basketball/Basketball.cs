/*
 * Runs a round from start menu to game-over menu and shares its state through static fields.
 * OnFirstActive resets that state and finds the interface objects by name, so they must already
 * exist. startGame clears startMenu, which lets OnFrame run the clock, and spawns the first ball;
 * Shooting calls spawnBall for each later one, and Hoop raises score directly. BasketballPause and
 * SpawnPointSway read the two flags to know whether a round is running.
 */
using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Settings;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>
/// The basketball game's controller, on the main camera's object: a start menu with the best score, then
/// 60 seconds of throws, then the game-over menu; the best score is kept in the settings store.
/// </summary>
public sealed class Basketball : Component
{
    public const string BestScoreKey = "Best(basketball)";
    public const float GameSeconds = 60f;

    /// <summary>
    /// Static values outlive a scene load, so OnFirstActive has to reset all three for each new
    /// round.
    /// </summary>
    public static int score;
    public static bool gameOver;
    public static bool startMenu;

    /// <summary>The ball copied for every new ball (carries <see cref="Shooting"/>).</summary>
    public SceneObject? ball;

    public SceneObject? GameOverMenu;
    public SceneObject? StartMenu;
    public SceneObject? Score;
    public SceneObject? BestScore;
    public SceneObject? timeObject;
    public float time = GameSeconds;
    public Transform? spawnpoint;

    protected override void OnFirstActive()
    {
        Time.Scale = 1f;
        score = 0;
        time = GameSeconds;

        // The lookups come before the menus are hidden below. A name that is not found leaves
        // null, which later label writes and SetActive calls skip.
        GameOverMenu = SceneObject.Find("Game over menu");
        StartMenu = SceneObject.Find("Start menu");
        Score = SceneObject.Find("Score");
        BestScore = SceneObject.Find("Best");
        timeObject = SceneObject.Find("time left");
        spawnpoint = SceneObject.Find("spawnpoint")?.Transform;

        SceneLabels.Write(BestScore, Frontend.Lang.Pick("Best: ", "最佳：") + GameSettings.GetInt(BestScoreKey).ToString(CultureInfo.InvariantCulture));

        Score?.SetActive(false);
        gameOver = false;
        startMenu = true;
        StartMenu?.SetActive(true);
        GameOverMenu?.SetActive(false);
    }

    protected override void OnFrame()
    {
        // The labels are written before the time is reduced, so a round's first frame shows 60.0.
        if (!gameOver && !startMenu)
        {
            SceneLabels.Write(Score, score.ToString(CultureInfo.InvariantCulture));
            SceneLabels.Write(timeObject, time.ToString("F1", CultureInfo.InvariantCulture));
            time -= Time.FrameTime;
        }

        // The clock stops once the game is over, so this branch repeats every frame until the
        // scene goes. The comparison keeps the setting from being rewritten each time, yet a
        // basket landing after time is up can still raise the best score.
        if (time <= 0f)
        {
            gameOver = true;
            GameOverMenu?.SetActive(true);
            if (GameSettings.GetInt(BestScoreKey) < score) GameSettings.SetInt(BestScoreKey, score);
        }

        if (gameOver)
        {
            SceneLabels.Write(Score, Frontend.Lang.Pick("Score: ", "得分：") + score.ToString(CultureInfo.InvariantCulture));
            SceneLabels.Write(timeObject, "");
        }
    }

    public void startGame()
    {
        StartMenu?.SetActive(false);
        BestScore?.SetActive(false);
        startMenu = false;
        Score?.SetActive(true);
        spawnBall();
    }

    public void spawnBall()
    {
        // Shooting asks for the next ball 0.3 seconds after a throw, and the round may have ended
        // by then.
        if (gameOver) return;
        if (ball == null || spawnpoint == null)
        {
            Log.Error($"{SceneObject.Name}: cannot spawn a basketball: the ball template or the spawn point is missing");
            return;
        }
        SceneObject.Instantiate(ball, spawnpoint.Position, spawnpoint.Rotation);
    }

    public void restartGame()
    {
        // Reloading builds a fresh controller, so the player returns to the start menu, not
        // straight into a round.
        var scenes = GameRuntime.Require().Scenes;
        scenes.Load(scenes.ActiveName);
    }

    public void quitGame() => GameRuntime.Require().RequestQuit();
}
