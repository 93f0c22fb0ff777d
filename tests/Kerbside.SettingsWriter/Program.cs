using System.Globalization;
using Kerbside.Platform.Core;

namespace Kerbside.SettingsWriter;

/// <summary>
/// Usage:
///   loop DIR              saves a new generation of values as fast as it can and prints each generation once it is on disk
///   set DIR int:K=V float:K=V ...   sets the values, saves and exits
///   get DIR int:K float:K ...       prints each value as K=V, one a line
/// </summary>
internal static class Program
{
    public const int IntKeys = 200;
    public const int FloatKeys = 100;

    private static int Main(string[] args)
    {
        Log.AddSink(new ConsoleLogSink());
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: loop DIR | set DIR int:K=V float:K=V ... | get DIR int:K float:K ...");
            return 2;
        }

        var store = SettingsStore.Open(args[1]);
        switch (args[0])
        {
            case "loop":
                Loop(store);
                return 0;
            case "set":
                foreach (var arg in args.AsSpan(2))
                {
                    var (type, key, value) = Split(arg);
                    if (type == "int")
                    {
                        store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        store.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture));
                    }
                }

                store.Flush();
                return store.IsDirty ? 1 : 0;
            case "get":
                foreach (var arg in args.AsSpan(2))
                {
                    var (type, key, _) = Split(arg + "=");
                    var text = type == "int"
                        ? store.GetInt(key, -1).ToString(CultureInfo.InvariantCulture)
                        : store.GetFloat(key, -1f).ToString("R", CultureInfo.InvariantCulture);
                    Console.WriteLine($"{key}={text}");
                }

                return 0;
            default:
                Console.Error.WriteLine($"unknown mode {args[0]}");
                return 2;
        }
    }

    // Every key of generation g holds g (floats g + 0.5), so a file mixing two saves is caught at once.
    private static void Loop(SettingsStore store)
    {
        var intKeys = new string[IntKeys];
        var floatKeys = new string[FloatKeys];
        for (var i = 0; i < IntKeys; i++)
        {
            intKeys[i] = "int" + i.ToString("D3", CultureInfo.InvariantCulture);
        }

        for (var i = 0; i < FloatKeys; i++)
        {
            floatKeys[i] = "float" + i.ToString("D3", CultureInfo.InvariantCulture);
        }

        for (var generation = store.GetInt("generation") + 1; ; generation++)
        {
            store.SetInt("generation", generation);
            foreach (var key in intKeys)
            {
                store.SetInt(key, generation);
            }

            foreach (var key in floatKeys)
            {
                store.SetFloat(key, generation + 0.5f);
            }

            store.Flush();
            if (store.IsDirty)
            {
                Environment.Exit(1);
            }

            Console.WriteLine(generation.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static (string Type, string Key, string Value) Split(string arg)
    {
        var colon = arg.IndexOf(':');
        var equals = arg.IndexOf('=');
        return (arg[..colon], arg[(colon + 1)..equals], arg[(equals + 1)..]);
    }
}
