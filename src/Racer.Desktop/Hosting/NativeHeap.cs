using System.Runtime.InteropServices;

namespace Racer.Desktop.Hosting;

/// <summary>
/// glibc's allocator, as the graphics driver uses it. By default it serves a big block from its own
/// heap once a block of that size has been freed, and keeps what is freed there: the software
/// renderer's big short-lived blocks (a draw's vertex results, a shader's compile, a picture on its way
/// to the card) then stayed behind as memory the game holds but no longer uses. With both limits fixed,
/// a block above them is mapped for itself and handed back when freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int BigBlock = 128 * 1024;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    public static void HandBackBigBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Mallopt(MmapThreshold, BigBlock);
            Mallopt(TrimThreshold, BigBlock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): its allocator has no such settings.
        }
    }
}
