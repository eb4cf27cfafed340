using System.Text;

namespace Engine;

/// <summary>A text or binary asset (<c>.bytes</c>, <c>.txt</c>, <c>.json</c>): its raw bytes and their UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, a leading byte-order mark dropped.</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}
