namespace ZizuziVedi.Engine.Localization;

/// <summary>A language the game can show, by its code ("en-US") and its own name ("English").</summary>
public sealed record Locale(string Code, string Name)
{
    public override string ToString() => Code;
}
