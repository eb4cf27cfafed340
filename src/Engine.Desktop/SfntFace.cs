using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>Turns one face of a font collection (.ttc) into a standalone font, since Raylib reads only the first table directory.</summary>
internal static class SfntFace
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>The bytes of a single-face font, possibly <paramref name="file"/> itself rewritten; throws <see cref="InvalidDataException"/> when the data is no font.</summary>
    public static byte[] Extract(byte[] file, int index) => Extract(file.AsSpan(), index) ?? file;

    /// <summary>
    /// Puts face <paramref name="index"/> at the start of <paramref name="file"/> as a single-face font and returns null,
    /// or returns a copy with the face in front when its directory does not fit there; throws
    /// <see cref="InvalidDataException"/> when the data is no font.
    /// </summary>
    public static byte[]? Extract(Span<byte> file, int index)
    {
        if (file.Length < 12) throw new InvalidDataException("too short for a font");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag != CollectionTag)
        {
            if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, "OTTO", "true"
                throw new InvalidDataException("not a TrueType or OpenType font");
            Check(file);
            return null;
        }

        var faces = BinaryPrimitives.ReadInt32BigEndian(file[8..]);
        if (index < 0 || index >= faces || 12 + 4 * faces > file.Length)
            throw new InvalidDataException($"the collection has no face {index}");
        var directory = (int)BinaryPrimitives.ReadUInt32BigEndian(file[(12 + 4 * index)..]);
        if (directory < 0 || directory + 12 > file.Length) throw new InvalidDataException("face directory out of range");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[(directory + 4)..]);
        var size = 12 + 16 * tables;
        if (directory + size > file.Length) throw new InvalidDataException("face directory out of range");

        // Put the face's directory first. Table offsets are absolute in a collection, so when the directory fits
        // in front of the first table it can overwrite the collection header in place; otherwise it goes in
        // front of a copy, with the offsets shifted by its length.
        var firstTable = long.MaxValue;
        for (var t = 0; t < tables; t++)
        {
            var at = directory + 12 + 16 * t + 8;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 4)..]);
            if ((long)offset + length > file.Length) throw new InvalidDataException("font table out of range");
            firstTable = Math.Min(firstTable, offset);
        }
        if (size <= firstTable)
        {
            file.Slice(directory, size).CopyTo(file);
            Check(file);
            return null;
        }
        var result = new byte[size + file.Length];
        file.Slice(directory, size).CopyTo(result);
        for (var t = 0; t < tables; t++)
        {
            var at = 12 + 16 * t + 8;
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(at), BinaryPrimitives.ReadUInt32BigEndian(result.AsSpan(at)) + (uint)size);
        }
        file.CopyTo(result.AsSpan(size));
        Check(result);
        return result;
    }

    // NOTE: Raylib's font reader trusts the file; a damaged one crashes the process instead of failing. Check the
    // table directory and the tables it must find before handing the bytes over.
    private static void Check(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("font directory out of range");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + 16 * tables > font.Length) throw new InvalidDataException("font directory out of range");
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var t = 0; t < tables; t++)
        {
            var at = 12 + 16 * t;
            var name = System.Text.Encoding.ASCII.GetString(font.Slice(at, 4));
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(font[(at + 8)..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(font[(at + 12)..]);
            if (offset + length > font.Length) throw new InvalidDataException($"font table '{name}' out of range");
            found.Add(name);
        }
        foreach (var required in (string[])["cmap", "head", "hhea", "hmtx", "maxp"])
        {
            if (!found.Contains(required)) throw new InvalidDataException($"font has no '{required}' table");
        }
        if (!found.Contains("glyf") && !found.Contains("CFF ")) throw new InvalidDataException("font has no glyph outlines");
        if (found.Contains("glyf") && !found.Contains("loca")) throw new InvalidDataException("font has no 'loca' table");
    }
}
