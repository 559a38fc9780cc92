/*
 * Passes the arguments to GameStartup.Run and returns its result as the exit code.
 */
using ZizuziVedi.Game.Hosting;

namespace ZizuziVedi.Game;

public static class Program
{
    public static int Main(string[] args) => GameStartup.Run(args);
}
