namespace ZizuziVedi.Engine.Tests;

/// <summary>Writes every hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>Journal used by recorders whose own journal is not set (so creation hooks are seen too).</summary>
    [ThreadStatic] public static List<string>? Ambient;

    public List<string>? Journal;
    public string Label = "r";

    /// <summary>Makes a fresh journal the ambient one until it is disposed.</summary>
    public static AmbientJournal Listen()
    {
        var journal = new AmbientJournal();
        Ambient = journal;
        return journal;
    }

    private void Note(string hook) => (Journal ?? Ambient)?.Add($"{Label}.{hook}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnFirstActive() => Note("first");
    protected override void OnPhysicsStep() => Note("step");
    protected override void OnFrame() => Note("frame");
    protected override void OnAfterFrame() => Note("after");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnRemoved() => Note("removed");

    /// <summary>The ambient journal of a test; it stops being the ambient one when disposed.</summary>
    public sealed class AmbientJournal : List<string>, IDisposable
    {
        public void Dispose()
        {
            if (ReferenceEquals(Ambient, this)) Ambient = null;
        }
    }
}
