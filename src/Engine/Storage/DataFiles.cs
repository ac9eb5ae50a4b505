namespace RotorStrike.Engine;

/// <summary>
/// The file operations the settings store and the log make in the data folder. <see cref="Real"/> is the file
/// system; tests put in its place one that fails on demand, as a full disk or a removed folder does.
/// </summary>
public class DataFiles
{
    public static readonly DataFiles Real = new();

    /// <summary>Opens (or makes) a file to write at its end; writes go straight to the system, nothing is buffered.</summary>
    public virtual Stream OpenToAppend(string path)
    {
        var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        s.Seek(0, SeekOrigin.End);
        return s;
    }

    /// <summary>
    /// Makes a new file for writing, failing if anything (a file, a link, even one pointing nowhere) is at
    /// <paramref name="path"/> already: the write can never be sent through a link to somewhere else.
    /// </summary>
    public virtual Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024);

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step (a link at <paramref name="to"/> is replaced, not followed).</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, true);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Flushes a folder's entries to disk, so a rename in it survives a power cut.</summary>
    public virtual void SyncFolder(string path) => FolderSync.Flush(path);
}
