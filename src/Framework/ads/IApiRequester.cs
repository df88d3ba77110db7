namespace Talvoro.Ads;

public interface IApiRequester
{
    /// <summary>A form-encoded POST; the callback gets (success, response body or error text).</summary>
    void PostRequest(string url, IDictionary<string, string>? parameters, IDictionary<string, string>? headers, Action<bool, string>? callback);
}
