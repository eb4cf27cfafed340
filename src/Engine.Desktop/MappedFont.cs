using System.IO.MemoryMappedFiles;

namespace Engine.Desktop;

/// <summary>
/// One face of a font file as a standalone font, mapped from the file for as long as glyphs are being made.
/// A CJK collection is some 20 MB, of which glyph making reads only the tables and the glyphs asked for, so the
/// file is mapped rather than read, and let go once the atlases stand.
/// </summary>
internal sealed unsafe class MappedFont : IDisposable
{
    private readonly MemoryMappedFile _map;
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _start;
    private readonly byte[]? _copy;
    private bool _disposed;

    private MappedFont(MemoryMappedFile map, MemoryMappedViewAccessor view, byte* start, int length, byte[]? copy)
    {
        _map = map;
        _view = view;
        _start = start;
        _copy = copy;
        Length = copy?.Length ?? length;
    }

    /// <summary>Byte count of the font.</summary>
    public int Length { get; }

    /// <summary>
    /// Maps <paramref name="face"/>'s file copy-on-write and puts the face in front (the file itself is never
    /// written). Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file
    /// cannot be read, <see cref="InvalidDataException"/> when it holds no usable font.
    /// </summary>
    public static MappedFont Open(FontFace face)
    {
        using var stream = new FileStream(face.File, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        if (stream.Length < 12) throw new InvalidDataException("too short for a font");
        if (stream.Length > int.MaxValue) throw new InvalidDataException("too large for a font");
        var length = (int)stream.Length;
        var map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.CopyOnWrite, HandleInheritability.None, leaveOpen: false);
        MemoryMappedViewAccessor? view = null;
        var acquired = false;
        try
        {
            view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.CopyOnWrite);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            acquired = true;
            start += view.PointerOffset;
            var copy = SfntFace.Extract(new Span<byte>(start, length), face.Index);
            return new MappedFont(map, view, start, length, copy);
        }
        catch
        {
            if (acquired) view!.SafeMemoryMappedViewHandle.ReleasePointer();
            view?.Dispose();
            map.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="use"/> with the font's first byte; the pointer is valid only during the call.</summary>
    public T Use<T>(Func<IntPtr, int, T> use)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_copy is null) return use((IntPtr)_start, Length);
        fixed (byte* data = _copy) return use((IntPtr)data, Length);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
    }
}
