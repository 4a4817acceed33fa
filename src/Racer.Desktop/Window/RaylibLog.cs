using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Racer.Platform.Diagnostics;
using Raylib_cs;

namespace Racer.Desktop.Window;

/// <summary>
/// Sends raylib's own messages to the game's log instead of standard output, which carries only what
/// the user asked for. Raylib's chatter (info level) is dropped, its warnings are logged as plain
/// messages, its errors as warnings.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? target;

    public static void Attach(Log log)
    {
        target = log;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log == null || level < (int)TraceLogLevel.Warning) return;
        try
        {
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (level >= (int)TraceLogLevel.Error) log.Warn("raylib: " + message);
            else log.Info("raylib: " + message);
        }
        catch (Exception)
        {
            // A message that cannot be formatted is not worth a crash inside a native callback.
        }
    }
}
