/*
 * Runs the game through its command-line entry point and checks the exit codes: 0 for a normal
 * end, 1 for a script step that fails or times out, 2 for options or a script that cannot be used.
 * Run builds the arguments and LogFile reads what the run left behind. The test framework makes a
 * new instance for each case, so each starts with an empty temporary directory.
 */
using ZizuziVedi.Game.Hosting;

namespace ZizuziVedi.Game.Tests.Hosting;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A null script leaves out the --script option. Calls within one test share the directory and
    /// overwrite the same script file, while extra arguments go last.
    /// </summary>
    private int Run(string? script, params string[] extra)
    {
        var args = new List<string> { "--headless", "--data", Path.Combine(_dir, "data"), "--settings", Path.Combine(_dir, "settings.json"), "--no-services" };
        if (script != null)
        {
            var path = Path.Combine(_dir, "script.txt");
            File.WriteAllText(path, script);
            args.AddRange(["--script", path]);
        }
        args.AddRange(extra);
        return GameStartup.Run(args);
    }

    private string LogFile => File.ReadAllText(Path.Combine(_dir, "data", "zizuzivedi.log"));

    [Fact]
    public void A_headless_run_ends_after_max_frames_with_exit_code_zero()
    {
        Assert.Equal(0, Run(null, "--max-frames", "120"));
        Assert.Contains("Scene 'ZizuziVedi-MainMenu' loaded", LogFile);
        Assert.Contains("stopped (exit code 0)", LogFile);
    }

    [Fact]
    public void An_expectation_that_holds_passes_and_one_that_fails_ends_the_run_with_exit_code_one()
    {
        Assert.Equal(0, Run("""
            at 0.5 expect-log "Scene 'ZizuziVedi-MainMenu' loaded"
            after 0.1 quit
            """));
        Assert.Contains("script: at 0.5 expect-log", LogFile);

        // The log names the failing line, counted from 1, and each step that runs is logged as
        // "script: ...". The missing entry for the quit step shows that the run stopped at the
        // failure.
        Assert.Equal(1, Run("""
            at 0.5 expect-log "a line nobody writes"
            at 5 quit
            """, "--max-frames", "600"));
        Assert.Contains("script line 1 failed", LogFile);
        Assert.DoesNotContain("script: at 5 quit", LogFile);
    }

    [Fact]
    public void A_wait_that_times_out_fails_the_run()
    {
        Assert.Equal(1, Run("at 0 wait-log \"never written\" 0.2", "--realtime", "--max-frames", "600"));
    }

    /// <summary>
    /// One script uses an unknown command, the other gives press a single coordinate. The absent
    /// log file proves that the script was rejected before the run began writing its data.
    /// </summary>
    [Theory]
    [InlineData("at 0 fly")]
    [InlineData("at 0 press 1")]
    public void A_bad_script_stops_before_anything_runs_with_exit_code_two(string script)
    {
        Assert.Equal(2, Run(script, "--max-frames", "10"));
        Assert.False(File.Exists(Path.Combine(_dir, "data", "zizuzivedi.log")));
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--max-frames", "many")]
    [InlineData("--window", "12x9")]
    [InlineData("--scene", "No Such Scene")]
    [InlineData("--fixed-dt", "0")]
    public void Bad_options_exit_with_code_two(params string[] options)
    {
        // The frame limit keeps the run short should a bad option be accepted. For the "many" case
        // it also adds a valid --max-frames after the invalid one, which must not rescue it.
        Assert.Equal(2, Run(null, [.. options, "--max-frames", "5"]));
    }
}
