using RotorStrike.Engine;

namespace RotorStrike.Game.Testing;

/// <summary>
/// The real file system, except that it fails on demand as a full disk does: while <see cref="full"/>, a write
/// stores what fits of it (<see cref="room"/> bytes) and then fails with "No space left on device", and new files
/// can still be made (a full disk has inodes to spare). While <see cref="readOnly"/>, making or opening a file is
/// refused.
/// </summary>
public sealed class FailingDisk : DataFiles
{
    public volatile bool full;
    public volatile bool readOnly;

    /// <summary>Bytes a write still stores before a full disk stops it.</summary>
    public int room;

    /// <summary>Writes refused so far.</summary>
    public int refusals;

    public const string NoSpace = "No space left on device";

    public override Stream OpenToAppend(string path)
    {
        if (readOnly) throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
        return new Filling(base.OpenToAppend(path), this);
    }

    public override Stream CreateNew(string path)
    {
        if (readOnly) throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
        return new Filling(base.CreateNew(path), this);
    }

    public override void CreateDirectory(string path)
    {
        if (readOnly && !Directory.Exists(path)) throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
        base.CreateDirectory(path);
    }

    sealed class Filling(Stream inner, FailingDisk disk) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (!disk.full)
            {
                inner.Write(buffer);
                return;
            }
            var fits = Math.Min(disk.room, buffer.Length);
            if (fits > 0) inner.Write(buffer[..fits]);
            inner.Flush();
            Interlocked.Increment(ref disk.refusals);
            throw new IOException(NoSpace);
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value) => inner.SetLength(value);

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
