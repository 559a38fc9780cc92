using System.Diagnostics;
using System.Reflection;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>This program started again in a process of its own, its standard input and output redirected.</summary>
internal static class ChildProcess
{
    public static Process StartSelf(string variable, string value, params string[] arguments)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            Environment = { [variable] = value },
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }

    /// <summary>The processor time the process has used so far.</summary>
    public static TimeSpan CpuTimeNow(this Process process)
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>The process's resident memory now.</summary>
    public static long MemoryNow(this Process process)
    {
        process.Refresh();
        return process.WorkingSet64;
    }
}
