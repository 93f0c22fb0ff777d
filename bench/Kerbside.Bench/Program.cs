namespace Kerbside.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 1 ? args[1..] : [];
        switch (name)
        {
            case "ui-draw":
                return Ui.UiDrawBench.Run(rest);
            default:
                Console.Error.WriteLine("usage: Kerbside.Bench <ui-draw> [options]");
                return 2;
        }
    }
}
