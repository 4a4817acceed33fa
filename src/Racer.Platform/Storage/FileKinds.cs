using System.Runtime.InteropServices;

namespace Racer.Platform.Storage;

/// <summary>What a path names, looked up without opening it (opening a pipe with no writer waits for ever).</summary>
public enum FileKind { Missing, Regular, Directory, Device, Pipe, Socket, Other }

/// <summary>
/// Tells a regular file from a device, a pipe or a folder. .NET's own file information does not
/// say which a path is, so on Linux this asks the system (statx, whose layout is the same on every
/// architecture); elsewhere only files and folders are told apart.
/// </summary>
public static partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>The kind of file that <paramref name="path"/> names, following symbolic links.</summary>
    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[256];
                if (Statx(AtFdCwd, Path.GetFullPath(path), 0, StatxType, buffer) == 0)
                {
                    int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
                    return mode switch
                    {
                        0x8000 => FileKind.Regular,
                        0x4000 => FileKind.Directory,
                        0x2000 or 0x6000 => FileKind.Device,
                        0x1000 => FileKind.Pipe,
                        0xC000 => FileKind.Socket,
                        _ => FileKind.Other,
                    };
                }
                if (Marshal.GetLastPInvokeError() is 2 or 20) return FileKind.Missing; // ENOENT, ENOTDIR
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ArgumentException)
            {
            }
            // The system could not say (an old C library, a sandbox): something that is there may be a
            // device, so it is treated as one, never as a file that could be moved or replaced.
            if (Directory.Exists(path)) return FileKind.Directory;
            return File.Exists(path) ? FileKind.Other : FileKind.Missing;
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The same file, whichever way the two paths name it (links followed, a path not yet made compared by name).</summary>
    public static bool SameFile(string a, string b) =>
        string.Equals(Resolve(a), Resolve(b), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    private static string Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            // The folder may be a link too: resolve it, then the file itself.
            string? dir = Path.GetDirectoryName(full);
            if (dir != null && Directory.Exists(dir) && new DirectoryInfo(dir).ResolveLinkTarget(returnFinalTarget: true) is { } realDir)
                full = Path.Combine(realDir.FullName, Path.GetFileName(full));
            if (File.Exists(full) && new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } real)
                full = real.FullName;
        }
        catch (IOException)
        {
        }
        return full;
    }
}
