using System.Net;

namespace Quillon.Internal;

/// <summary>
/// One HTTP request as the SDK's services make it to a server they do not control (the remote configuration, the
/// event collector). Whatever the server does, the call ends within its time limit and never throws:
/// - redirects are followed by hand, at most <see cref="MaxRedirects"/>, and only to http or https URLs (never from
///   https down to http); the request is sent again as it was, method and body;
/// - the answer's body is read up to a cap, and an answer that says or turns out to be larger is refused unread;
/// - one time limit covers the whole exchange, redirects and body included, so a server that trickles its answer
///   is given up like one that never answers.
/// </summary>
public static class HttpExchange
{
    public const int MaxRedirects = 3;

    /// <summary>What came of a request: an answer (its status, its body up to the cap), or why there was none.</summary>
    public sealed record Result(int Status, byte[] Body, string? ETag, string? LastModified, TimeSpan? RetryAfter, string? Failure)
    {
        public bool Answered => Failure == null;
        public bool Success => Failure == null && Status is >= 200 and < 300;
    }

    /// <summary>A client for <see cref="Send"/>: redirects are not followed by the handler, the time limit is the caller's.</summary>
    public static HttpClient NewClient() => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Sends the request <paramref name="make"/> builds for a URL (called again for each redirect) and reads at most
    /// <paramref name="maxBody"/> bytes of the answer (0: the body is not read). Gives up after
    /// <paramref name="timeout"/>, or when <paramref name="stop"/> is cancelled.
    /// </summary>
    public static async Task<Result> Send(HttpClient http, Uri url, Func<Uri, HttpRequestMessage> make, int maxBody,
        TimeSpan timeout, CancellationToken stop = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(timeout);
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = make(url);
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is 301 or 302 or 303 or 307 or 308)
                {
                    var location = response.Headers.Location;
                    if (location == null) return Failed($"the server answered {status} without a usable Location");
                    var next = location.IsAbsoluteUri ? location : new Uri(url, location);
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                        return Failed($"the server redirected to '{Short(next.OriginalString)}', which is not an http or https URL; not followed");
                    if (url.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                        return Failed($"the server redirected from https to '{Short(next.OriginalString)}'; not followed");
                    if (hop == MaxRedirects) return Failed($"more than {MaxRedirects} redirects");
                    url = next;
                    continue;
                }
                byte[] body = Array.Empty<byte>();
                if (maxBody > 0)
                {
                    long? length = response.Content.Headers.ContentLength;
                    if (length > maxBody) return Failed($"the answer is {Size(length.Value)}, more than the {Size(maxBody)} allowed");
                    body = await ReadAtMost(response.Content, maxBody, limit.Token).ConfigureAwait(false)
                        ?? Array.Empty<byte>();
                    if (body.Length > maxBody) return Failed($"the answer is more than the {Size(maxBody)} allowed");
                }
                return new Result(status, body, response.Headers.ETag?.ToString(),
                    response.Content.Headers.LastModified?.ToString("R"), RetryAfter(response), null);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { return Failed("stopped"); }
        catch (OperationCanceledException) { return Failed($"no answer within {timeout.TotalSeconds:0.#} s"); }
        catch (HttpRequestException e) { return Failed(Short(e.InnerException?.Message is { } inner ? e.Message + " (" + inner + ")" : e.Message)); }
        catch (Exception e) { return Failed(Short(e.GetType().Name + ": " + e.Message)); }
    }

    static Result Failed(string why) => new(0, Array.Empty<byte>(), null, null, null, why);

    /// <summary>The body, read until its end or until one byte more than <paramref name="max"/> arrived.</summary>
    static async Task<byte[]?> ReadAtMost(HttpContent content, int max, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(max + 1, 16 * 1024)];
        var kept = new MemoryStream();
        while (kept.Length <= max)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
    }

    static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var r = response.Headers.RetryAfter;
        if (r?.Delta is { } delta) return delta;
        if (r?.Date is { } date) return date - DateTimeOffset.UtcNow;
        return null;
    }

    static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes / (1 << 20)} MB" : bytes >= 1024 ? $"{bytes / 1024} KB" : $"{bytes} bytes";

    /// <summary>Text cut to <paramref name="max"/> characters for a log line or an event.</summary>
    public static string Short(string text, int max = 120) => text.Length <= max ? text : text[..max] + "...";
}
