/*
 * Gathers text fields and binary parts in two lists, which WebRequest has turned into HTTP content
 * for each message that carries the form.
 */
namespace Talvoro.Platform;

/// <summary>
/// The body of a POST: text fields in order, sent URL-encoded; with a binary part (or <see cref="Multipart"/>) the
/// whole form goes as "multipart/form-data".
/// </summary>
public sealed class WebForm
{
    private readonly List<(string name, string value)> fields = new();
    private readonly List<(string name, byte[] data, string fileName, string mimeType)> files = new();

    public bool Multipart { get; set; }
    public IReadOnlyList<(string name, string value)> Fields => fields;
    public IReadOnlyList<(string name, byte[] data, string fileName, string mimeType)> Files => files;
    public bool IsMultipart => Multipart || files.Count > 0;

    public WebForm AddField(string name, string? value)
    {
        // A null value is sent as an empty field, and a repeated name adds another field rather
        // than replacing the first.
        fields.Add((name, value ?? ""));
        return this;
    }

    public WebForm AddBinaryData(string name, byte[] data, string fileName = "file.dat", string mimeType = "application/octet-stream")
    {
        // The array is held, not copied, so changes made to it before sending reach the body.
        files.Add((name, data, fileName, mimeType));
        return this;
    }

    /// <summary>
    /// Builds new content on each call: WebRequest disposes it with its message, and a 307 or 308
    /// redirect needs the body again.
    /// </summary>
    internal HttpContent ToContent()
    {
        if (!IsMultipart)
            return new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value)));
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in fields) multipart.Add(new StringContent(value), name);
        foreach (var (name, data, fileName, mimeType) in files)
        {
            var part = new ByteArrayContent(data);
            // A malformed mimeType throws here, not in AddBinaryData; SendAsync then reports it as
            // a ConnectionError.
            part.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(mimeType);
            multipart.Add(part, name, fileName);
        }
        return multipart;
    }
}
