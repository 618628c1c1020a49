using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop;

/// <summary>raylib's own messages, warnings and worse, go into the game's log instead of straight to the terminal.</summary>
internal static unsafe class RaylibLog
{
    public static void Attach()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = "raylib: " + Logging.GetLogMessage((nint)format, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Tidecatcher.Engine.Debug.LogError(text); break;
                case TraceLogLevel.Warning: Tidecatcher.Engine.Debug.LogWarning(text); break;
                default: Tidecatcher.Engine.Debug.Log(text); break;
            }
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
