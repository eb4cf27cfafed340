/*
 * Tests SfntFace.Extract, which turns one face of a font collection into a font of its own, and
 * MappedFont, which offers a face straight from a file. No real font is needed: Collection builds
 * a tiny one whose table bytes tell which face they belong to, and TablesOf reads a single font
 * back into a dictionary by tag. Extracted and mapped results are compared through that
 * dictionary, so they may arrange their tables differently and still count as equal.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Desktop.Tests;

public sealed class SfntFaceTests
{
    /// <summary>
    /// Kept in alphabetical order, since a test compares this list directly with the sorted tags it
    /// reads back.
    /// </summary>
    private static readonly string[] Tables = ["cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp"];

    /// <summary>
    /// A collection of <paramref name="faces"/> faces; face i's tables each hold the byte i + 1, four times. The
    /// face directories come first as usual, or after the tables when <paramref name="tablesFirst"/>.
    /// </summary>
    private static byte[] Collection(int faces, bool tablesFirst)
    {
        // For three faces the header takes 12 + 4 * 3 = 24 bytes, a directory 12 + 16 * 7 = 124
        // and the tables 3 * 7 * 4 = 84, so the whole is 480 bytes. Tables then start at 396, or
        // at 24 when they come first.
        var header = 12 + 4 * faces;
        var directory = 12 + 16 * Tables.Length;
        var tableBytes = faces * Tables.Length * 4;
        var directoriesStart = tablesFirst ? header + tableBytes : header;
        var tablesStart = tablesFirst ? header : header + faces * directory;
        var data = new byte[header + tableBytes + faces * directory];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(data, 0);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(8), faces);
        for (var f = 0; f < faces; f++)
        {
            var at = directoriesStart + f * directory;
            // Directory offsets count from the start of the collection, as do the table offsets
            // written below.
            BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(12 + 4 * f), at);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at + 4), (ushort)Tables.Length);
            for (var t = 0; t < Tables.Length; t++)
            {
                var record = at + 12 + 16 * t;
                // Tables lie face after face, four bytes each: with directories first and three
                // faces, table 2 of face 1 is at 396 + (7 + 2) * 4 = 432.
                var offset = tablesStart + (f * Tables.Length + t) * 4;
                Encoding.ASCII.GetBytes(Tables[t]).CopyTo(data, record);
                BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(record + 8), offset);
                BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(record + 12), 4);
                // The fill is f + 1, so no table of a face is zero and unwritten bytes can't pass
                // for one.
                data.AsSpan(offset, 4).Fill((byte)(f + 1));
            }
        }
        return data;
    }

    /// <summary>
    /// Expects a single font with its directory at byte 0 and table offsets counted from there; a
    /// collection fails the first assertion.
    /// </summary>
    private static Dictionary<string, byte[]> TablesOf(byte[] font)
    {
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var result = new Dictionary<string, byte[]>();
        for (var t = 0; t < count; t++)
        {
            var record = 12 + 16 * t;
            var offset = BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 8));
            var length = BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 12));
            result[Encoding.ASCII.GetString(font, record, 4)] = font.AsSpan(offset, length).ToArray();
        }
        return result;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void A_face_of_a_collection_becomes_a_font_whose_tables_are_that_face(int index, bool tablesFirst)
    {
        var tables = TablesOf(SfntFace.Extract(Collection(3, tablesFirst), index));
        Assert.Equal(Tables, tables.Keys.Order());
        Assert.All(tables.Values, bytes => Assert.Equal(Enumerable.Repeat((byte)(index + 1), 4), bytes));
    }

    /// <summary>
    /// The last two cases cut a one-face collection of 168 bytes. The first 16 bytes are just the
    /// header, whose face offset of 16 points at the end; dropping the final 2 bytes leaves the
    /// last table, at 164, half missing.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "too short", [0, 1, 0, 0] },
        { "not a font", Encoding.ASCII.GetBytes("PNG not a font at all") },
        { "no tables", [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "face out of range", Collection(1, false)[..16] },
        { "table past the end", Collection(1, false)[..^2] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_font_data_is_refused_before_Raylib_reads_it(string what, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => SfntFace.Extract(data, 0));
        // The case name appears only if the message is empty; it tells which row failed.
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    /// <summary>
    /// Two faces have indices 0 and 1, so 2 is the first index past the end.
    /// </summary>
    [Fact]
    public void Collection_without_the_asked_face_is_refused() =>
        Assert.Throws<InvalidDataException>(() => SfntFace.Extract(Collection(2, false), 2));

    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void A_mapped_face_reads_as_the_extracted_face_and_leaves_its_file_as_it_was(int index, bool tablesFirst)
    {
        var path = Path.Combine(Path.GetTempPath(), $"sfnt-{Guid.NewGuid():N}.ttc");
        var original = Collection(3, tablesFirst);
        File.WriteAllBytes(path, original);
        try
        {
            byte[] mapped;
            // The block closes the mapping before the file is read again and deleted.
            using (var font = MappedFont.Open(new FontFace(path, index)))
            {
                mapped = font.Use((data, length) =>
                {
                    // The bytes are copied out inside the callback, so the pointer isn't kept
                    // after Use returns.
                    var copy = new byte[length];
                    System.Runtime.InteropServices.Marshal.Copy(data, copy, 0, length);
                    return copy;
                });
            }
            Assert.Equal(TablesOf(SfntFace.Extract(Collection(3, tablesFirst), index)), TablesOf(mapped));
            Assert.Equal(original, File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_too_short_for_a_font_is_refused_when_mapped()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sfnt-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, []);
        try
        {
            // Assert.Throws accepts this exact exception type, so any other error caused by the
            // empty file fails the test.
            Assert.Throws<InvalidDataException>(() => MappedFont.Open(new FontFace(path, 0)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
