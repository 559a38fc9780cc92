namespace ZizuziVedi.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: ZizuziVedi.Server --data DIR [--port N] [--rooms-port N]");
        Console.WriteLine("The dedicated rooms and game-services server.");
        return args.Length == 0 ? 0 : 2;
    }
}
