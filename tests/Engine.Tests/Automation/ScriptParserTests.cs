/*
 * Checks how automation script text becomes timed commands and how bad text is refused. One test
 * reads the parsed fields of a valid script; the others expect an exception carrying a line number
 * and a reason. Parsing alone is enough here, so no engine is started and no command runs.
 */
using ZizuziVedi.Engine.Automation;

namespace ZizuziVedi.Engine.Tests.Automation;

public class ScriptParserTests
{
    [Fact]
    public void Lines_comments_quotes_and_relative_times_parse()
    {
        var lines = ScriptParser.Parse("""
            # a comment line
            at 0.5 swipe 640 600 640 300 0.2   # trailing comment
            after 1 expect-log "Signed in as: \"Ann\""
            at 2 key Enter
            at 3 quit
            """);
        // The comment line yields no entry, so the script's five lines give four commands.
        Assert.Equal(4, lines.Count);
        Assert.Equal(("swipe", 0.5, false), (lines[0].Command, lines[0].Time, lines[0].Relative));
        Assert.Equal(["640", "600", "640", "300", "0.2"], lines[0].Args);
        Assert.True(lines[1].Relative);
        Assert.Equal("Signed in as: \"Ann\"", lines[1].Args[0]);
        Assert.Equal(3, lines[1].Number);
    }

    [Theory]
    [InlineData("swipe 1 2 3 4 5", 1, "starts with 'at T'")]
    [InlineData("at soon quit", 1, "is not a time")]
    [InlineData("at -1 quit", 1, "is not a time")]
    [InlineData("at 1 fly 2", 1, "unknown command 'fly'")]
    [InlineData("at 1 press 10", 1, "takes 2 arguments, not 1")]
    [InlineData("at 1 press ten 10", 1, "must be a number")]
    [InlineData("at 1 expect-log \"open", 1, "not closed")]
    [InlineData("# ok\nat 1 key Hyper", 2, "unknown key 'Hyper'")]
    [InlineData("at 1 swipe 0 0 1 1 -2", 1, "cannot be negative")]
    public void Bad_lines_are_rejected_with_their_line_number(string script, int line, string reason)
    {
        var ex = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, ex.Line);
        Assert.Contains(reason, ex.Reason);
    }

    [Fact]
    public void Commands_that_another_layer_provides_are_refused_until_it_registers_them()
    {
        // The predicate answers whether a command may be used at present. A known command it turns
        // down gets its own reason, distinct from the one for an unknown name.
        var ex = Assert.Throws<ScriptException>(() => ScriptParser.Parse("at 1 focus PlayerNameInput", c => c != "focus"));
        Assert.Contains("not available yet", ex.Reason);
    }
}
