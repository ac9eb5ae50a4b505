using System.Globalization;
using System.Runtime.InteropServices;

namespace RotorStrike.Engine;

/// <summary>
/// One game per data folder: an exclusive lock on a file in it, held by the operating system for as long as the
/// process lives (a crash or a kill releases it too). Two games on one folder would each save what they know over
/// what the other saved, and progress would be lost.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "rotor-strike.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The outcome of <see cref="Take"/>: the lock, or why there is none.</summary>
    public readonly record struct Attempt(DataFolderLock? held, bool takenByAnother, string? problem);

    /// <summary>
    /// Takes the folder's lock. Refused when another process holds it (<see cref="Attempt.takenByAnother"/>); any
    /// other failure (a folder that cannot be written) leaves no lock and says why.
    /// </summary>
    public static Attempt Take(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = Path.Combine(folder, FileName);
        FileStream s;
        try
        {
            // Shared at the open: the lock below is what excludes, the same way on every Unix; Windows excludes at the open.
            s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, OperatingSystem.IsWindows() ? FileShare.None : FileShare.ReadWrite, 1);
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlockLinux or WouldBlockBsd)
        {
            // The runtime locks files as it opens them (shared, for this open): the holder's exclusive lock refuses it.
            return new Attempt(null, true, "another copy of the game is using " + folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Attempt(null, false, e.Message);
        }
        if (!OperatingSystem.IsWindows())
        {
            int result;
            try { result = Flock(s.SafeFileHandle.DangerousGetHandle().ToInt32(), LockExclusive | LockNoWait); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return new Attempt(new DataFolderLock(s), false, null); // no flock here: nothing else to do
            }
            if (result != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                s.Dispose();
                if (errno is WouldBlockLinux or WouldBlockBsd)
                    return new Attempt(null, true, "another copy of the game is using " + folder);
                return new Attempt(null, false, "the lock could not be taken (error " + errno.ToString(CultureInfo.InvariantCulture) + ")");
            }
        }
        var held = new DataFolderLock(s);
        held.WriteHolder();
        return new Attempt(held, false, null);
    }

    /// <summary>The holder's process id in the file, for a person looking into the folder.</summary>
    void WriteHolder()
    {
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same.
        }
    }

    /// <summary>Releases the lock (the file stays: removing it could let two copies lock two different files).</summary>
    public void Dispose() => stream.Dispose();

    const int SharingViolation = unchecked((int)0x80070020);
    const int WouldBlockLinux = 11;
    const int WouldBlockBsd = 35;
    const int LockExclusive = 2;
    const int LockNoWait = 4;

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
