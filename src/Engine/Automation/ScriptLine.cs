using System.Globalization;

namespace ZizuziVedi.Engine.Automation;

/// <summary>One parsed line of an automation script: when it runs, the command and its arguments.</summary>
public sealed record ScriptLine(int Number, string Text, bool Relative, double Time, string Command, IReadOnlyList<string> Args)
{
    public float NumberArg(int index) => float.Parse(Args[index], NumberStyles.Float, CultureInfo.InvariantCulture);
}

public sealed class ScriptException(int line, string reason) : Exception($"script line {line}: {reason}")
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}
