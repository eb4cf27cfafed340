using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The text checks of a scene file that the JSON reader leaves to its callers: UTF-8 only (a leading
/// byte-order mark is allowed), no broken <c>\u</c> escapes, and which object nests too deeply.
/// </summary>
internal static class SceneText
{
    private static readonly SearchValues<byte> SurrogateLead = SearchValues.Create("89abABcdefCDEF"u8);

    /// <summary>The JSON text of a file's bytes, without a UTF-8 byte-order mark; anything but UTF-8 is refused.</summary>
    public static ReadOnlyMemory<byte> Utf8(string file, ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Span.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        var span = bytes.Span;
        // Byte-order marks of UTF-16 and UTF-32, or a zero byte where JSON text starts with a character.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])
            || (span.Length >= 2 && (span[0] == 0 || span[1] == 0)))
            throw new SceneDataException($"Scene data {file}: the text is UTF-16 or UTF-32; scene files are UTF-8.");
        if (!System.Text.Unicode.Utf8.IsValid(span))
            throw new SceneDataException($"Scene data {file}: the text is not valid UTF-8 (line {Line(span, FirstInvalid(span))}).");
        return bytes;
    }

    /// <summary>Refuses a text value or key whose <c>\u</c> escapes leave half a surrogate pair.</summary>
    public static void CheckEscapes(string file, ReadOnlySpan<byte> json)
    {
        if (!MayHoldSurrogateEscape(json)) return;
        var reader = new Utf8JsonReader(json, ReaderOptions);
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try
            {
                reader.GetString();
            }
            catch (InvalidOperationException)
            {
                throw new SceneDataException($"Scene data {file}: a text holds half of a \\u surrogate pair (line {Line(json, (int)reader.TokenStartIndex)}).");
            }
        }
    }

    /// <summary>
    /// After the JSON reader gave up: the refusal naming the first object nested past <see cref="SceneData.MaxDepth"/>
    /// when there is one before the point where it gave up, else null.
    /// </summary>
    public static SceneDataException? TooDeep(string file, ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, ReaderOptions);
        // Per open container: an object entry, a list of them, the document, or anything else.
        var kinds = new List<Kind>();
        var names = new List<string>();
        var first = -1; // where in names the first entry past the limit is
        var firstAt = 0;
        string? key = null;
        try
        {
            while (reader.Read())
            {
                var parent = kinds.Count == 0 ? Kind.None : kinds[^1];
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        key = reader.GetString();
                        continue;
                    case JsonTokenType.StartObject when parent == Kind.EntryList:
                        kinds.Add(Kind.Entry);
                        names.Add(Unknown);
                        if (names.Count > SceneData.MaxDepth && first < 0) (first, firstAt) = (names.Count - 1, (int)reader.TokenStartIndex);
                        break;
                    case JsonTokenType.StartObject:
                        kinds.Add(parent == Kind.None ? Kind.Document : Kind.Other);
                        break;
                    case JsonTokenType.StartArray:
                        kinds.Add((parent, key) is (Kind.Document, "objects") or (Kind.Entry, "children") ? Kind.EntryList : Kind.Other);
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        if (kinds[^1] == Kind.Entry)
                        {
                            if (names[^1] == Unknown) names[^1] = SceneReadContext.DefaultName;
                            if (names.Count - 1 == first) return Refusal(file, json, names, first, firstAt);
                            names.RemoveAt(names.Count - 1);
                        }
                        kinds.RemoveAt(kinds.Count - 1);
                        break;
                    case JsonTokenType.String when parent == Kind.Entry && key == "name":
                        names[^1] = reader.GetString()!;
                        if (names.Count - 1 == first) return Refusal(file, json, names, first, firstAt);
                        break;
                }
                key = null;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Past this point nothing is read; an entry already past the limit is still the first fault.
        }
        return first < 0 ? null : Refusal(file, json, names, first, firstAt);
    }

    /// <summary>Stands for a name the text gives only after the point where reading stopped.</summary>
    private const string Unknown = "?";

    private static SceneDataException Refusal(string file, ReadOnlySpan<byte> json, List<string> names, int last, int at)
    {
        var path = names[..(last + 1)];
        // Without every name the path alone may not find the object; the line does.
        var line = path.Contains(Unknown) ? $" (line {Line(json, at)})" : string.Empty;
        return new($"Scene data {file}, object '{SceneReadContext.JoinPath(path)}': {SceneReadContext.TooDeepWhy}{line}.");
    }

    private enum Kind
    {
        None,
        Document,
        EntryList,
        Entry,
        Other,
    }

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = SceneDocument.MaxJsonDepth,
    };

    /// <summary>True when the text holds <c>\uD8</c> to <c>\uDF</c>, the escapes of surrogate halves (rare; only then is every text checked).</summary>
    private static bool MayHoldSurrogateEscape(ReadOnlySpan<byte> json)
    {
        for (var i = json.IndexOf("\\u"u8); i >= 0; i = NextEscape(json, i))
        {
            if (i + 3 < json.Length && (json[i + 2] | 0x20) == 'd' && SurrogateLead.Contains(json[i + 3])) return true;
        }
        return false;
    }

    private static int NextEscape(ReadOnlySpan<byte> json, int at)
    {
        var next = json[(at + 2)..].IndexOf("\\u"u8);
        return next < 0 ? -1 : at + 2 + next;
    }

    private static int FirstInvalid(ReadOnlySpan<byte> text)
    {
        var pos = 0;
        while (pos < text.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(text[pos..], out _, out var used) != OperationStatus.Done) return pos;
            pos += used;
        }
        return pos;
    }

    private static int Line(ReadOnlySpan<byte> text, int offset) => text[..Math.Min(offset, text.Length)].Count((byte)'\n') + 1;
}
