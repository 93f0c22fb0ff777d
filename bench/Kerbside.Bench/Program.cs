using Kerbside.Bench.Render;

namespace Kerbside.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            return 0;
        }

        return RenderCommands.TryRun(args[0], args[1..]) ?? Unknown(args[0]);
    }

    private static int Unknown(string name)
    {
        Console.Error.WriteLine($"Unknown benchmark: {name}");
        return 2;
    }
}
