using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>Where a bundle's bytes are read from: an open file or an array. Reads are safe from any thread.</summary>
internal abstract class BundleSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>A short description for log lines (the file path, or "memory").</summary>
    public abstract string Description { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="offset"/>; the range is known to be inside the source.</summary>
    public abstract void Read(long offset, Span<byte> destination);

    public virtual void Dispose()
    {
    }

    public static BundleSource OpenFile(string path) => new FileSource(path);

    public static BundleSource FromMemory(byte[] bytes) => new MemorySource(bytes);

    private sealed class FileSource : BundleSource
    {
        private readonly SafeFileHandle m_Handle;
        private readonly string m_Path;

        public FileSource(string path)
        {
            m_Path = path;
            // Delete sharing lets the hot update replace a bundle file that is open.
            m_Handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            Length = RandomAccess.GetLength(m_Handle);
        }

        public override long Length { get; }

        public override string Description => m_Path;

        public override void Read(long offset, Span<byte> destination)
        {
            while (destination.Length > 0)
            {
                int read = RandomAccess.Read(m_Handle, destination, offset);
                if (read <= 0)
                    throw new BundleFormatException("The file ended early; it changed while it was open.");
                destination = destination[read..];
                offset += read;
            }
        }

        public override void Dispose() => m_Handle.Dispose();
    }

    private sealed class MemorySource : BundleSource
    {
        private readonly byte[] m_Bytes;

        public MemorySource(byte[] bytes)
        {
            m_Bytes = bytes;
        }

        public override long Length => m_Bytes.Length;

        public override string Description => "memory";

        public override void Read(long offset, Span<byte> destination) => m_Bytes.AsSpan(checked((int)offset), destination.Length).CopyTo(destination);
    }
}
