using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Mox.Engine.Desktop;

/// <summary>
/// Latches mouse presses as the windowing layer delivers them. raylib reports buttons as polled state, so a
/// press and release between two polls (a quick click, a touchpad tap) never shows through its API. This hook sits
/// in front of raylib's own mouse-button callback, counts presses per button and hands every event on, so raylib's
/// state stays as it was. The GLFW entry points are not exported by the shipped library on Linux; they are found
/// in its symbol table and checked against an exported neighbour before use. Where that fails the hook stays off
/// and buttons read as polled state only.
/// </summary>
static class ClickHook
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void MouseButtonFn(IntPtr window, int button, int action, int mods);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr SetMouseButtonCallbackFn(IntPtr window, IntPtr callback);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetCurrentContextFn();

    const int Buttons = 8, GlfwPress = 1;

    // Kept in static fields: native code holds the pointer, the GC must never collect the delegate behind it.
    static MouseButtonFn? _ours;
    static MouseButtonFn? _previous;
    static readonly bool[] _pressed = new bool[Buttons];

    public static bool installed { get; private set; }

    /// <summary>The two GLFW entry points, or why they cannot be had.</summary>
    readonly record struct EntryPoints(IntPtr set, IntPtr current, string? why);

    static Task<EntryPoints>? _lookup;

    /// <summary>
    /// Starts looking up the entry points on a worker (reading the library's symbol table takes a few
    /// milliseconds), so it is done by the time the window is open. raylib must be loaded already.
    /// </summary>
    public static void Prepare() => _lookup ??= StartupWork.Run("click hook lookup", Find);

    /// <summary>Installs the hook once the window is open; logs one line and stays off where it cannot.</summary>
    public static void Install()
    {
        if (installed) return;
        string? why;
        try
        {
            var found = (Interlocked.Exchange(ref _lookup, null) ?? Task.FromResult(Find())).GetAwaiter().GetResult();
            why = found.why ?? Hook(found);
        }
        catch (Exception e) { why = e.Message; }
        if (why != null) Log.Info($"quick clicks: polled mouse state only ({why})");
    }

    /// <summary>Whether <paramref name="button"/> was pressed since the last call; clears the latch.</summary>
    public static bool TakePressed(int button)
    {
        if ((uint)button >= Buttons) return false;
        bool p = _pressed[button];
        _pressed[button] = false;
        return p;
    }

    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            _previous?.Invoke(window, button, action, mods);
            if (action == GlfwPress && (uint)button < Buttons) _pressed[button] = true;
        }
        catch (Exception) { }   // nothing may unwind into native code
    }

    static EntryPoints Find()
    {
        try { return FindIn(); }
        catch (Exception e) { return new EntryPoints(IntPtr.Zero, IntPtr.Zero, e.Message); }
    }

    static EntryPoints FindIn()
    {
        static EntryPoints No(string why) => new(IntPtr.Zero, IntPtr.Zero, why);
        if (!OperatingSystem.IsLinux()) return No("not on Linux");
        string? path = LoadedLibraryPath("libraylib.so");
        if (path == null) return No("raylib not found among the loaded libraries");
        if (!NativeLibrary.TryLoad(path, out var lib)) return No("raylib could not be opened");

        IntPtr set, current;
        if (NativeLibrary.TryGetExport(lib, "glfwSetMouseButtonCallback", out set)
            && NativeLibrary.TryGetExport(lib, "glfwGetCurrentContext", out current)) { }
        else
        {
            var syms = ElfSymbols.Read(File.ReadAllBytes(path),
                "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "IsMouseButtonDown", "GetWindowHandle");
            if (syms == null) return No("raylib's symbol table is unreadable");
            // The load offset from one exported function, confirmed on a second one.
            if (!NativeLibrary.TryGetExport(lib, "IsMouseButtonDown", out var a)
                || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var b)
                || syms[2] == 0 || syms[3] == 0)
                return No("raylib's exports not found");
            long bias = (long)a - (long)syms[2];
            if ((long)b - (long)syms[3] != bias) return No("raylib's symbol table does not match the loaded library");
            if (syms[0] == 0 || syms[1] == 0) return No("no GLFW functions in raylib's symbol table");
            set = (IntPtr)(bias + (long)syms[0]);
            current = (IntPtr)(bias + (long)syms[1]);
        }
        return new EntryPoints(set, current, null);
    }

    /// <summary>Puts the hook in front of raylib's callback on the current window (main thread, window open).</summary>
    static string? Hook(EntryPoints found)
    {
        var (set, current, _) = found;
        var window = Marshal.GetDelegateForFunctionPointer<GetCurrentContextFn>(current)();
        if (window == IntPtr.Zero) return "no current window";
        _ours = OnMouseButton;
        var prev = Marshal.GetDelegateForFunctionPointer<SetMouseButtonCallbackFn>(set)(window, Marshal.GetFunctionPointerForDelegate(_ours));
        _previous = prev != IntPtr.Zero ? Marshal.GetDelegateForFunctionPointer<MouseButtonFn>(prev) : null;
        installed = true;
        return null;
    }

    /// <summary>The file behind a library this process has mapped, by file name.</summary>
    static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var p = line[slash..];
            if (Path.GetFileName(p) == fileName) return p;
        }
        return null;
    }
}

/// <summary>Reads function addresses from an ELF64 little-endian file's full symbol table (.symtab).</summary>
static class ElfSymbols
{
    /// <summary>The value of each named function symbol (0 where absent), or null when the file is no such ELF.</summary>
    public static ulong[]? Read(ReadOnlySpan<byte> f, params string[] names)
    {
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F'
            || f[4] != 2 || f[5] != 1) return null;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (shentsize < 64 || shoff == 0 || !Fits(f, shoff, (ulong)(shentsize * shnum))) return null;

        var found = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) wanted[i] = Encoding.ASCII.GetBytes(names[i]);
        for (int s = 0; s < shnum; s++)
        {
            var sh = f.Slice((int)shoff + s * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue;   // SHT_SYMTAB
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || !Fits(f, off, size)) return null;
            var strh = f.Slice((int)shoff + (int)link * shentsize, 64);
            ulong stroff = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            ulong strsize = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (!Fits(f, stroff, strsize)) return null;
            var strtab = f.Slice((int)stroff, (int)strsize);
            for (ulong e = off; e + 24 <= off + size; e += entsize)
            {
                var sym = f.Slice((int)e, 24);
                if ((sym[4] & 0xF) != 2) continue;   // STT_FUNC
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (name >= strtab.Length) continue;
                var rest = strtab[(int)name..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var n = rest[..end];
                for (int i = 0; i < wanted.Length; i++)
                    if (found[i] == 0 && n.SequenceEqual(wanted[i]))
                        found[i] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }

    static bool Fits(ReadOnlySpan<byte> f, ulong offset, ulong size) =>
        offset <= (ulong)f.Length && size <= (ulong)f.Length - offset;
}
