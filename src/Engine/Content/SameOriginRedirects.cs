namespace Engine;

/// <summary>
/// The one redirect rule of the program's HTTP transfers: a redirect is followed only to the same
/// scheme, host and port as the address first asked for, at most <see cref="MaxRedirects"/> times;
/// any other redirect ends the transfer with a <see cref="RedirectRefusedException"/>. The client
/// given must not follow redirects itself.
/// </summary>
public static class SameOriginRedirects
{
    public const int MaxRedirects = 5;

    /// <summary>
    /// Sends a request for <paramref name="uri"/> (made anew for every hop, <paramref name="prepare"/>
    /// adding its headers) and follows the redirects the rule allows; the answer's headers have been read.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpMethod method, Uri uri, Action<HttpRequestMessage>? prepare, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(uri);
        var current = uri;
        for (int hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(method, current);
            prepare?.Invoke(message);
            var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status < 300 || status > 399 || response.Headers.Location == null) return response;
            var location = response.Headers.Location;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (Uri.Compare(next, uri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            {
                throw new RedirectRefusedException($"the server redirects to {next}, another scheme or host, which is not followed");
            }
            if (hop >= MaxRedirects) throw new RedirectRefusedException($"more than {MaxRedirects} redirects");
            current = next;
        }
    }
}

/// <summary>A redirect that <see cref="SameOriginRedirects"/> does not follow.</summary>
public sealed class RedirectRefusedException : HttpRequestException
{
    public RedirectRefusedException(string message)
        : base(message)
    {
    }
}
