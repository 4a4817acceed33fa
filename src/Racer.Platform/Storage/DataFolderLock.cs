namespace Racer.Platform.Storage;

/// <summary>
/// One game per data folder: the file <c>racer.lock</c> in the folder, held open with an exclusive
/// lock for the whole run. The system lets go of it when the process ends in any way (a crash, a
/// kill), so a lock is never left behind; a second game on the same folder finds it taken and
/// stops before it reads or writes anything there.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "racer.lock";

    // What .NET reports when another open file holds the lock: the errno of flock on Unix
    // (EWOULDBLOCK, 11 on Linux), a sharing violation on Windows.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private FileStream? file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the folder's lock. Null with <paramref name="error"/> set (one line naming the folder)
    /// when another game holds it; null with no error when the lock file cannot be made at all (the
    /// store's own checks then say what is wrong with the folder).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        error = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                stream.Write(pid);
                stream.Flush();
            }
            catch (IOException)
            {
                // The number is only a courtesy for whoever looks; the lock is what counts.
            }
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            error = $"another game is already running on the data folder {folder}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
