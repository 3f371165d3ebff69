/*
 * Drives code that writes to a stream into a disk-full failure: writes throw, while the other
 * members do nothing or return fixed values.
 */
namespace Kestrune.Tests.Platform;

/// <summary>A stream that fails every write as a full disk does.</summary>
public sealed class FullDiskStream : Stream
{
    /// <summary>
    /// The second argument becomes the exception's HResult, so callers can check the code as well.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device", 28);
    public override void Flush() { }
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => 0;
    public override long Position { get => 0; set { } }
    public override int Read(byte[] buffer, int offset, int count) => 0;
    public override long Seek(long offset, SeekOrigin origin) => 0;
    public override void SetLength(long value) { }
}
