using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cellforge.Engine.Backend;

/// <summary>
/// Counts every mouse-button press and release the window library reports. The window library keeps only each
/// button's latest state per frame, so a press and a release inside one frame (a quick click at a low frame rate)
/// leave no edge at all; this chains a callback in front of its own to see both. Its setter is not exported, so it is
/// found through the library's symbol table; where that cannot be done (a stripped library, another platform) the
/// frame's state edges are used as before and one line says so.
/// </summary>
[KeptAcrossGames("the window's GPU objects and switches: made when it opens, released when it closes")]
internal static unsafe class GlfwButtonEdges
{
    const int Buttons = 3;
    static readonly int[] presses = new int[Buttons];
    static readonly int[] releases = new int[Buttons];
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    static bool tried;

    public static bool installed { get; private set; }

    /// <summary>Hooks the window's button callback once per process (the native window is created once).</summary>
    public static void Install()
    {
        if (tried) return;
        tried = true;
        string? why = TryInstall();
        if (why is not null) Log.Info($"Quick clicks inside one frame may be missed: {why}.");
    }

    static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return "the button callback is only hooked on Linux";
        string? path = LoadedPath("libraylib");
        if (path is null) return "the window library's file was not found";
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        ulong setter = 0, anchor = 0, check = 0;
        if (!FindSymbols(file, ref setter, ref anchor, ref check) || setter == 0 || anchor == 0 || check == 0)
            return "the window library has no symbol table";
        IntPtr lib;
        try { lib = NativeLibrary.Load(path); }
        catch (DllNotFoundException e) { return e.Message; }
        if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported)) return "no GetWindowHandle export";
        // The exported anchor fixes where the library was loaded; the hidden setter sits at the same offset from it.
        long loadBase = (long)exported - (long)anchor;
        // A second export must sit where the same table says, or the file read is not the library loaded.
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var second) || (long)second - (long)check != loadBase)
            return "the window library's symbol table does not match the loaded library";
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadBase + (long)setter);
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window";
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
        previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, (IntPtr)ours);
        installed = true;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if ((uint)button < Buttons)
        {
            if (action == 1) presses[button]++;
            else if (action == 0) releases[button]++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>Whether the button went down and came up since the last call; clears the counts.</summary>
    public static void Take(int button, out bool pressed, out bool released)
    {
        pressed = presses[button] > 0;
        released = releases[button] > 0;
        presses[button] = releases[button] = 0;
    }

    static string? LoadedPath(string name)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                var p = line[slash..];
                if (Path.GetFileName(p).StartsWith(name, StringComparison.Ordinal)) return p;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Values of the three functions in the ELF64 file's full symbol table.</summary>
    static bool FindSymbols(ReadOnlySpan<byte> f, ref ulong setter, ref ulong anchor, ref ulong check)
    {
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2)
            return false;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            if (sh + 64 > f.Length) return false;
            if (BinaryPrimitives.ReadUInt32LittleEndian(f[(int)(sh + 4)..]) != 2) continue; // SHT_SYMTAB
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[(int)(sh + 0x18)..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[(int)(sh + 0x20)..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[(int)(sh + 0x28)..]);
            long strSh = shoff + (long)link * shentsize;
            if (strSh + 64 > f.Length || off + size > f.Length) return false;
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[(int)(strSh + 0x18)..]);
            for (long s = off; s + 24 <= off + size; s += 24)
            {
                long nameAt = strOff + BinaryPrimitives.ReadUInt32LittleEndian(f[(int)s..]);
                if (nameAt >= f.Length) continue;
                var name = f[(int)nameAt..];
                int end = name.IndexOf((byte)0);
                if (end < 0) continue;
                name = name[..end];
                // Functions only (STT_FUNC).
                if ((f[(int)(s + 4)] & 0xF) != 2) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(f[(int)(s + 8)..]);
                if (name.SequenceEqual("glfwSetMouseButtonCallback"u8)) setter = value;
                else if (name.SequenceEqual("GetWindowHandle"u8)) anchor = value;
                else if (name.SequenceEqual("InitWindow"u8)) check = value;
            }
            return true;
        }
        return false;
    }
}
