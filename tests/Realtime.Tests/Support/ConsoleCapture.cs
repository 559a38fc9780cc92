using System.Text;

namespace ZizuziVedi.Realtime.Tests.Support;

/// <summary>Everything written to standard output while it is alive; tests that use it run alone.</summary>
internal sealed class ConsoleCapture : IDisposable
{
    private readonly TextWriter _original = Console.Out;
    private readonly StringWriter _captured = new(new StringBuilder());

    public ConsoleCapture() => Console.SetOut(TextWriter.Synchronized(_captured));

    public string Text => _captured.ToString();

    public void Dispose() => Console.SetOut(_original);
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleOutputCollection
{
    public const string Name = "standard output";
}
