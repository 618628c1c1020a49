using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tidecatcher.Desktop;

/// <summary>
/// Asks for a window whose framebuffer has colour only, no depth or stencil buffer. The game draws in
/// 2D and never tests depth, and software GL (llvmpipe) runs its fast span rasteriser only on targets
/// without one: plain texture copies such as the sky cost it about 40 % less processor time there.
/// raylib opens the window through the GLFW built into it, resets GLFW's hints to their defaults
/// (24 depth bits, 8 stencil bits) just before, and gives no way to change those two. So the one
/// instruction of GLFW's hint reset that loads that pair is made to load zeros. It is found by its
/// function's symbol and checked byte for byte; on any other build of the library nothing is changed.
/// (Software GL also sets up axis-aligned quads its own way on such a target, which can round a soft
/// edge of a picture one level differently: a few pixels of a frame.)
/// </summary>
internal static class ColourOnlyWindow
{
    const string ResetFunction = "glfwDefaultWindowHints";
    // mov rax, [rip+disp32], loading 8 bytes: the depth bits and the stencil bits, side by side.
    static ReadOnlySpan<byte> LoadPair => [0x48, 0x8B, 0x05];
    static ReadOnlySpan<byte> DefaultPair => [24, 0, 0, 0, 8, 0, 0, 0];
    // mov eax, 0 (clears all of rax, flags untouched), then a two-byte nop: the same seven bytes.
    static ReadOnlySpan<byte> LoadZeros => [0xB8, 0, 0, 0, 0, 0x66, 0x90];

    static bool applied;

    /// <summary>Makes the next window colour-only; false where the library is not one it knows (the window is then raylib's own).</summary>
    public static bool Apply()
    {
        if (applied) return true;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
            if (!NativeLibrary.TryGetExport(library, "InitWindow", out var exported)) return false;
            if (dladdr(exported, out var info) == 0 || info.FileName == 0 || info.Base == 0) return false;
            string? path = Marshal.PtrToStringUTF8(info.FileName);
            if (path is null) return false;
            using var image = new ElfImage(path);
            if (image.Find(ResetFunction) is not { } function || FindLoad(image, function) is not { } at) return false;
            applied = Patch(info.Base + (nint)at, image.Read(at, LoadZeros.Length)!);
            return applied;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                      or InvalidDataException or ArgumentException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>Where, in the function's code as the file holds it, the one load of the default pair lies; null if not exactly one.</summary>
    static ulong? FindLoad(ElfImage image, ElfImage.Symbol function)
    {
        if (function.Size is 0 or > 4096 || image.Read(function.Address, (int)function.Size) is not { } body) return null;
        ulong? found = null;
        for (int i = 0; i + 7 <= body.Length; i++)
        {
            if (!body.AsSpan(i, 3).SequenceEqual(LoadPair)) continue;
            ulong next = function.Address + (ulong)i + 7;
            ulong target = next + (ulong)(long)BitConverter.ToInt32(body, i + 3);
            if (image.Read(target, 8) is not { } loaded || !loaded.AsSpan().SequenceEqual(DefaultPair)) continue;
            if (found is not null) return null;
            found = function.Address + (ulong)i;
        }
        return found;
    }

    /// <summary>Makes the load at <paramref name="at"/> load zeros, if the loaded code there is what the file holds.</summary>
    static unsafe bool Patch(nint at, byte[] expected)
    {
        if (!new ReadOnlySpan<byte>((void*)at, expected.Length).SequenceEqual(expected)) return false;
        nint page = at & ~(nint)(Environment.SystemPageSize - 1);
        var length = (nuint)(at + LoadZeros.Length - page);
        if (mprotect(page, length, ProtRead | ProtWrite | ProtExec) != 0) return false;
        LoadZeros.CopyTo(new Span<byte>((void*)at, LoadZeros.Length));
        mprotect(page, length, ProtRead | ProtExec);
        return true;
    }

    const int ProtRead = 1, ProtWrite = 2, ProtExec = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName, Base, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(nint address, out DlInfo info);

    [DllImport("libc", EntryPoint = "mprotect")]
    static extern int mprotect(nint address, nuint length, int protection);
}
