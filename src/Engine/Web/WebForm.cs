/*
 * Collects text fields and binary parts in two lists, which ToContent turns into an HTTP body when
 * WebRequest.Post is called. The binary list alone picks the encoding: empty gives one URL-encoded
 * string, otherwise multipart with text fields first. Later additions do not reach a request
 * already built.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>Form fields for a POST: URL-encoded, or multipart when it carries binary data.</summary>
public sealed class WebForm
{
    private readonly List<(string Name, string Value)> m_Fields = new();
    private readonly List<(string Name, byte[] Data, string FileName, string MimeType)> m_Files = new();

    public void AddField(string name, string value) => m_Fields.Add((name ?? string.Empty, value ?? string.Empty));

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Keeps the caller's array without copying it; with no file name, "photo" is sent as
    /// "photo.dat".
    /// </summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null) =>
        m_Files.Add((name ?? string.Empty, data ?? Array.Empty<byte>(), fileName ?? name + ".dat", mimeType ?? "application/octet-stream"));

    /// <summary>The Content-Type the form is sent with.</summary>
    public string ContentType => m_Files.Count == 0 ? "application/x-www-form-urlencoded" : "multipart/form-data";

    internal HttpContent ToContent()
    {
        if (m_Files.Count == 0)
        {
            // Escaping keeps separators inside values apart from real ones: "a b" with "c&d"
            // becomes a%20b=c%26d.
            string body = string.Join("&", m_Fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));
            return new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        }
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in m_Fields)
            multipart.Add(new StringContent(value, Encoding.UTF8), name);
        foreach (var (name, data, fileName, mimeType) in m_Files)
        {
            var part = new ByteArrayContent(data);
            // A MIME type that does not parse falls back to plain bytes instead of throwing.
            part.Headers.ContentType = MediaTypeHeaderValue.TryParse(mimeType, out var type) ? type : new MediaTypeHeaderValue("application/octet-stream");
            multipart.Add(part, name, fileName);
        }
        return multipart;
    }
}
