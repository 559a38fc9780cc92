using System.Runtime.CompilerServices;

namespace ZizuziVedi.Game.Tests;

/// <summary>
/// Many test classes run at once, each driving engines whose services and network calls finish on pool threads
/// while test threads wait for them. The pool adds threads only slowly once those are busy, which on a loaded
/// machine can keep a refused connection's failure from being reported for more than ten seconds; a higher floor
/// lets every waiting call run at once.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out int workers, out int completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(completions, 64));
    }
}
