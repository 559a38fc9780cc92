using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// The attacker in a process of its own, as it would be on a machine of its own: its sockets, threads and
/// collections do not slow the measured clients. It signs its tickets with the run's key.
/// </summary>
internal sealed class AttackProcess : IDisposable
{
    public const string HostFlag = "--host-attack";
    private const string TicketKeyVariable = "ROOMSLOAD_ATTACK_TICKET_KEY";

    private readonly Process _process;

    private AttackProcess(Process process) => _process = process;

    public static AttackProcess Launch(string kind, int port, byte[] ticketKey)
    {
        var process = ChildProcess.StartSelf(TicketKeyVariable, Convert.ToBase64String(ticketKey),
            HostFlag, kind, port.ToString(CultureInfo.InvariantCulture));
        string? line = process.StandardOutput.ReadLine();
        if (line != "attacking")
            throw new InvalidOperationException($"the attacker process said '{line}' instead of starting");
        return new AttackProcess(process);
    }

    /// <summary>Stops the attacker and returns its line about what it sent.</summary>
    public string Stop()
    {
        _process.StandardInput.Close();
        return _process.StandardOutput.ReadLine() ?? "the attacker process closed its output";
    }

    /// <summary>The child side: attacks until its standard input closes, then describes what it sent.</summary>
    public static int Host(string kind, int port)
    {
        var tickets = new LoadTickets(Convert.FromBase64String(Environment.GetEnvironmentVariable(TicketKeyVariable) ?? ""));
        var attack = Attack.Create(kind, new IPEndPoint(IPAddress.Loopback, port), tickets.For)
            ?? throw new ArgumentException($"no attack '{kind}'");
        attack.Start();
        var clock = Stopwatch.StartNew();
        Console.WriteLine("attacking");
        Console.Out.Flush();
        while (Console.In.ReadLine() is not null)
        {
        }
        attack.Stop();
        Console.WriteLine(attack.Describe(clock.Elapsed.TotalSeconds));
        return 0;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.WaitForExit(10_000)) _process.Kill();
        }
        finally
        {
            _process.Dispose();
        }
    }
}
