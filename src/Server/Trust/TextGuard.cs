using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Quorrin.Server;

/// <summary>
/// One check for every text a request brings (its path, its query, each string and key of a JSON body, each value
/// of a plain form): NUL, a lone surrogate or another non-character is refused with a 400 before any endpoint
/// reads it, so no database is ever handed text it cannot keep. A multipart body (the screenshot upload) carries
/// an image, no text that is stored.
/// </summary>
public static class TextGuard
{
    public const string Refusal = "the request holds a character that cannot be stored (NUL, a lone surrogate or a non-character)";

    /// <summary>True when the text holds no NUL, no unpaired surrogate and no non-character.</summary>
    public static bool IsClean(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (c == 0) return false;
            if (char.IsHighSurrogate((char)c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                c = char.ConvertToUtf32((char)c, text[++i]);
            }
            else if (char.IsLowSurrogate((char)c)) return false;
            if (c is >= 0xFDD0 and <= 0xFDEF || (c & 0xFFFE) == 0xFFFE) return false;
        }
        return true;
    }

    public static async Task CheckAsync(HttpContext http, Func<Task> next)
    {
        var request = http.Request;
        if (!IsClean(request.Path.Value)) throw new ApiException(400, Refusal);
        foreach (var (key, values) in request.Query)
        {
            if (!IsClean(key)) throw new ApiException(400, Refusal);
            foreach (var v in values) if (!IsClean(v)) throw new ApiException(400, Refusal);
        }
        var type = request.ContentType ?? "";
        if (type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            request.EnableBuffering();
            using (var copy = new MemoryStream())
            {
                // The body limit of the request still applies while it is read here.
                await request.Body.CopyToAsync(copy, http.RequestAborted);
                request.Body.Position = 0;
                if (!JsonIsClean(copy.GetBuffer().AsSpan(0, (int)copy.Length))) throw new ApiException(400, Refusal);
            }
        }
        else if (type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            var form = await request.ReadFormAsync(http.RequestAborted);
            foreach (var (key, values) in form)
            {
                if (!IsClean(key)) throw new ApiException(400, Refusal);
                foreach (var v in values) if (!IsClean(v)) throw new ApiException(400, Refusal);
            }
        }
        await next();
    }

    /// <summary>
    /// Every string and property name of the document, unescaped. Text that is not JSON is left to the endpoint,
    /// which answers it as malformed.
    /// </summary>
    private static bool JsonIsClean(ReadOnlySpan<byte> body)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body)) return false;
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
                string text;
                // An escaped lone surrogate ("\ud800") cannot be read as .NET text at all.
                try { text = reader.GetString()!; }
                catch (InvalidOperationException) { return false; }
                if (!IsClean(text)) return false;
            }
        }
        catch (JsonException) { }
        return true;
    }
}
