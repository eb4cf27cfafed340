using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Main.Proof;

/// <summary>
/// A bundle proof document: <c>{"payload": B64, "signatures": [{"keyid": HEX, "sig": B64}]}</c>, where the
/// payload decodes to the UTF-8 JSON of a <see cref="BundleProofPayload"/>. Reading is strict: every member
/// must be there, no other member may be, and the payload's type must be "bundle-proof/1".
/// </summary>
public sealed class BundleProof
{
    /// <summary>Largest proof document accepted, in bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly JsonDocumentOptions _jsonOptions = new() { MaxDepth = 8 };

    // Plain '+' in base64 rather than \u002B, so the file reads as other tools write it.
    private static readonly JsonWriterOptions _compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions _indented = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true };

    private BundleProof(byte[] payloadBytes, BundleProofPayload payload, IReadOnlyList<BundleProofSignature> signatures)
    {
        PayloadBytes = payloadBytes;
        Payload = payload;
        Signatures = signatures;
    }

    /// <summary>The payload exactly as decoded from base64: the bytes the signatures cover.</summary>
    public byte[] PayloadBytes { get; }

    public BundleProofPayload Payload { get; }

    public IReadOnlyList<BundleProofSignature> Signatures { get; }

    /// <summary>Reads a proof document. Throws <see cref="BundleProofFormatException"/> when it is over the cap
    /// or not exactly of the expected form.</summary>
    public static BundleProof Read(ReadOnlyMemory<byte> json)
    {
        if (json.Length > MaxBytes)
            throw new BundleProofFormatException(ProofReason.ProofTooLarge, $"proof is {json.Length} bytes, the cap is {MaxBytes}");
        try
        {
            using var doc = JsonDocument.Parse(SkipBom(json), _jsonOptions);
            var root = doc.RootElement;
            RequireMembers(root, "proof", "payload", "signatures");
            byte[] payloadBytes = Base64(root.GetProperty("payload"), "payload");
            var signaturesElement = root.GetProperty("signatures");
            if (signaturesElement.ValueKind != JsonValueKind.Array || signaturesElement.GetArrayLength() == 0)
                throw Malformed("signatures must be a non-empty array");
            var signatures = new List<BundleProofSignature>(signaturesElement.GetArrayLength());
            foreach (var entry in signaturesElement.EnumerateArray())
            {
                RequireMembers(entry, "signature", "keyid", "sig");
                string keyId = Hex(entry.GetProperty("keyid"), "keyid", 32);
                signatures.Add(new BundleProofSignature(keyId, Base64(entry.GetProperty("sig"), "sig")));
            }
            return new BundleProof(payloadBytes, ReadPayload(payloadBytes), signatures);
        }
        catch (JsonException e)
        {
            throw Malformed("not valid JSON: " + e.Message);
        }
    }

    /// <summary>Writes the payload JSON in its member order, as the signer signs it.</summary>
    public static byte[] WritePayload(BundleProofPayload payload)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _compact))
        {
            writer.WriteStartObject();
            writer.WriteString("type", payload.Type);
            writer.WriteString("name", payload.Name);
            writer.WriteString("platform", payload.Platform);
            writer.WriteString("appVersion", payload.AppVersion);
            writer.WriteNumber("version", payload.Version);
            writer.WriteNumber("length", payload.Length);
            writer.WriteString("sha256", payload.Sha256);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Writes a proof document around payload bytes that are already signed.</summary>
    public static byte[] WriteDocument(ReadOnlySpan<byte> payloadBytes, IEnumerable<BundleProofSignature> signatures)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _indented))
        {
            writer.WriteStartObject();
            writer.WriteString("payload", Convert.ToBase64String(payloadBytes));
            writer.WriteStartArray("signatures");
            foreach (var signature in signatures)
            {
                writer.WriteStartObject();
                writer.WriteString("keyid", signature.KeyId);
                writer.WriteString("sig", Convert.ToBase64String(signature.Sig));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static BundleProofPayload ReadPayload(byte[] payloadBytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(SkipBom(payloadBytes), _jsonOptions);
        }
        catch (JsonException e)
        {
            throw Malformed("payload is not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var p = doc.RootElement;
            RequireMembers(p, "payload", "type", "name", "platform", "appVersion", "version", "length", "sha256");
            string type = Text(p.GetProperty("type"), "type");
            if (type != BundleProofPayload.CurrentType)
                throw Malformed($"payload type is \"{type}\", expected \"{BundleProofPayload.CurrentType}\"");
            return new BundleProofPayload(
                type,
                Text(p.GetProperty("name"), "name"),
                Text(p.GetProperty("platform"), "platform"),
                Text(p.GetProperty("appVersion"), "appVersion"),
                Count(p.GetProperty("version"), "version"),
                Count(p.GetProperty("length"), "length"),
                Hex(p.GetProperty("sha256"), "sha256", 32));
        }
    }

    // Exactly the named members, each once: an extra or repeated member could be read differently by
    // another tool, so it is refused.
    private static void RequireMembers(JsonElement element, string what, params string[] names)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw Malformed($"{what} must be a JSON object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            if (Array.IndexOf(names, member.Name) < 0)
                throw Malformed($"{what} has an unexpected member \"{member.Name}\"");
            if (!seen.Add(member.Name))
                throw Malformed($"{what} has the member \"{member.Name}\" twice");
        }
        foreach (string name in names)
            if (!seen.Contains(name))
                throw Malformed($"{what} lacks the member \"{name}\"");
    }

    private static string Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.String ? element.GetString()! : throw Malformed($"{name} must be a string");

    private static long Count(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out long value) && value >= 0
            ? value
            : throw Malformed($"{name} must be a whole number of at least 0");

    private static byte[] Base64(JsonElement element, string name)
    {
        string text = Text(element, name);
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw Malformed($"{name} is not standard base64");
        }
    }

    /// <summary>Hex of an exact byte count, returned in lower case so comparisons are plain ordinal ones.</summary>
    private static string Hex(JsonElement element, string name, int bytes)
    {
        string text = Text(element, name);
        if (text.Length != bytes * 2 || !text.All(Uri.IsHexDigit))
            throw Malformed($"{name} must be {bytes * 2} hex digits");
        return text.ToLowerInvariant();
    }

    private static ReadOnlyMemory<byte> SkipBom(ReadOnlyMemory<byte> json) =>
        json.Span.StartsWith(Encoding.UTF8.Preamble) ? json[Encoding.UTF8.Preamble.Length..] : json;

    private static BundleProofFormatException Malformed(string message) => new(ProofReason.MalformedProof, message);
}
