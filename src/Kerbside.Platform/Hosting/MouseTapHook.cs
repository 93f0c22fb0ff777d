using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kerbside.Platform.Core;
using Raylib_cs;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// Sees mouse presses that are released again before the next frame (a quick click, a touchpad tap). Raylib
/// keeps only whether a button is down at the end of its event poll, so such a press leaves no trace; its
/// window library reports every press to a callback, though. Raylib does not export that library's functions,
/// but its Linux build carries their addresses in its symbol table: this hook finds the callback setter there,
/// puts itself in front of Raylib's own callback and passes every event on. Where that is not possible (another
/// system, a stripped library) it logs one line and quick clicks may be missed, as before.
/// </summary>
internal static unsafe class MouseTapHook
{
    private const int GlfwPress = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static int _pressed;

    public static bool Installed { get; private set; }

    public static void TryInstall()
    {
        if (Installed)
        {
            return;
        }
        var reason = Install();
        if (reason is not null)
        {
            Log.Info($"Quick clicks: {reason}; a press released within one frame may be missed.");
        }
    }

    /// <summary>Copies the presses seen since the last call into <paramref name="input"/>.</summary>
    public static void Drain(InputState input)
    {
        var pressed = _pressed;
        _pressed = 0;
        for (var b = 0; b < 3; b++)
        {
            if ((pressed & (1 << b)) != 0)
            {
                input.NotePress((Core.MouseButton)b);
            }
        }
    }

    private static string? Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "no hook on this system";
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow))
            {
                return "the window library was not found";
            }
            var path = MappedFileOf(initWindow);
            if (path is null)
            {
                return "the window library's file was not found";
            }
            var symbols = ReadSymbols(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols[0] == 0 || symbols[1] == 0)
            {
                return "the window library carries no symbol table";
            }
            var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (initWindow + (nint)(symbols[1] - symbols[0]));
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                return "no window";
            }
            _raylibCallback = setter(window, &OnMouseButton);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException or IndexOutOfRangeException)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == GlfwPress && button is >= 0 and < 3)
        {
            _pressed |= 1 << button;
        }
        if (_raylibCallback is not null)
        {
            _raylibCallback(window, button, action, mods);
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFileOf(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash
                || !ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end))
            {
                continue;
            }
            if (at >= start && at < end)
            {
                var slash = line.IndexOf('/');
                return slash >= 0 ? line[slash..].Trim() : null;
            }
        }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's symbol table (0 where absent).</summary>
    internal static ulong[] ReadSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        var values = new ulong[names.Length];
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return values;
        }
        var sectionTable = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (var s = 0; s < sectionCount; s++)
        {
            var header = elf.Slice(sectionTable + s * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2)
            {
                continue;
            }
            var symbols = elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var stringsHeader = elf.Slice(sectionTable + link * sectionSize, sectionSize);
            var strings = elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
            for (var o = 0; o + 24 <= symbols.Length; o += 24)
            {
                var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbols[o..])..];
                var length = name.IndexOf((byte)0);
                name = length < 0 ? name : name[..length];
                for (var n = 0; n < names.Length; n++)
                {
                    if (values[n] == 0 && name.Length == names[n].Length && System.Text.Encoding.ASCII.GetString(name) == names[n])
                    {
                        values[n] = BinaryPrimitives.ReadUInt64LittleEndian(symbols[(o + 8)..]);
                    }
                }
            }
        }
        return values;
    }
}
