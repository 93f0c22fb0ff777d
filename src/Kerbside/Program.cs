using Kerbside.Game.Boot;

namespace Kerbside;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options is null)
        {
            return exitCode;
        }
        return GameApp.Run(options);
    }
}
