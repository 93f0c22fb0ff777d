/*
 * Parses the command line, then either stops with the parser's exit code, exports the sounds or
 * runs the game; the branch taken supplies the process exit code.
 */
using Kerbside.Game.Boot;
using Kerbside.Platform.Audio;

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
        if (options.ExportSounds is { } directory)
        {
            return SoundExport.Run(directory, Console.Out, Console.Error);
        }
        return GameApp.Run(options);
    }
}
