using System.Diagnostics;
using System.Net;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// An attacker beside the load, from an address of its own (127.0.0.2), the real clients being spread over
/// 127.1.x.y: <c>fragments</c> (connections that send large reliable messages and never their last part),
/// <c>connect-flood</c> (one valid connection request replayed from thousands of source ports) or
/// <c>garbage</c> (random and mutated datagrams). Runs on threads of its own from <see cref="Start"/> to
/// <see cref="Stop"/>.
/// </summary>
internal abstract class Attack
{
    public static readonly IPAddress Address = IPAddress.Parse("127.0.0.2");
    public static readonly string[] Kinds = ["fragments", "connect-flood", "garbage"];

    private readonly List<Thread> _threads = [];
    private volatile bool _stopping;
    private long _datagrams;

    protected Attack(IPEndPoint server, Func<string, string> ticketFor)
    {
        Server = server;
        TicketFor = ticketFor;
    }

    protected IPEndPoint Server { get; }
    protected Func<string, string> TicketFor { get; }
    protected bool Stopping => _stopping;

    public static Attack? Create(string kind, IPEndPoint server, Func<string, string> ticketFor) => kind switch
    {
        "fragments" => new FragmentAttack(server, ticketFor),
        "connect-flood" => new ConnectFloodAttack(server, ticketFor),
        "garbage" => new GarbageAttack(server, ticketFor),
        _ => null,
    };

    public void Start()
    {
        foreach (var work in Work())
        {
            var thread = new Thread(() => work()) { IsBackground = true, Name = $"attack {GetType().Name}" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    public void Stop()
    {
        _stopping = true;
        foreach (var thread in _threads) thread.Join();
    }

    /// <summary>One line: what the attacker sent.</summary>
    public abstract string Describe(double seconds);

    protected long Datagrams => Interlocked.Read(ref _datagrams);

    protected void CountDatagrams(int count) => Interlocked.Add(ref _datagrams, count);

    /// <summary>The attacker's loops, one thread each.</summary>
    protected abstract IEnumerable<Action> Work();

    /// <summary>Sleeps so that <paramref name="done"/> units since <paramref name="clock"/> started keep to <paramref name="perSecond"/>.</summary>
    protected static void Pace(Stopwatch clock, long done, double perSecond)
    {
        double ahead = done / perSecond - clock.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
