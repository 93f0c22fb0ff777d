namespace Kerbside.Bench;

public static class Program
{
    private static readonly Dictionary<string, (Func<string[], int> Run, string About)> Benches = new()
    {
        ["frame-loop"] = (Core.FrameLoopBench.Run, "headless frame with 10,000 components and 1,000 routines vs a bare loop"),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benches.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine("usage: Kerbside.Bench NAME [options]");
            foreach (var (name, b) in Benches)
            {
                Console.Error.WriteLine($"  {name,-12} {b.About}");
            }
            return args.Length == 0 ? 2 : 2;
        }
        return bench.Run(args[1..]);
    }
}
