/*
 * Checks an address, streams the picture into memory on a worker task and turns the bytes into a
 * sprite. Download itself does not wait for the transfer; the outcomes it handles are posted to
 * the main-thread queue. Size is checked twice, against the declared length and again while
 * reading.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Platform;

/// <summary>
/// Fetches a picture over HTTP(S) into a sprite. The download runs off the main thread; the
/// callback comes back through the main-thread queue with the sprite, or null and a reason.
/// </summary>
public sealed class ImageDownloader(MainThreadQueue mainThread, HttpClient? http = null)
{
    /// <summary>Pictures larger than this are refused rather than held in memory.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    private static readonly HttpClient Shared = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly HttpClient client = http ?? Shared;

    public void Download(string url, Action<Sprite?, string?> done)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Posted rather than called directly, so a refused address reports back the same way
            // as a finished download.
            mainThread.Post(() => done(null, $"not an http(s) address: {url}"));
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                // Completes once the headers are in, so a bad status or an oversized declared
                // length ends the request before the body is read.
                using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    mainThread.Post(() => done(null, $"HTTP {(int)response.StatusCode} for {url}"));
                    return;
                }
                // A missing length is null, which compares as false here; the read loop below then
                // enforces the limit.
                if (response.Content.Headers.ContentLength > MaxBytes)
                {
                    mainThread.Post(() => done(null, $"picture too large: {response.Content.Headers.ContentLength} bytes"));
                    return;
                }
                await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                using var buffer = new MemoryStream();
                var chunk = new byte[81920];
                int read;
                while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
                {
                    // Tested before the write, so the buffer never passes 8,388,608 bytes; a
                    // picture of exactly that size is accepted.
                    if (buffer.Length + read > MaxBytes)
                    {
                        mainThread.Post(() => done(null, "picture too large"));
                        return;
                    }
                    buffer.Write(chunk, 0, read);
                }
                var sprite = Sprite.FromEncoded("url:" + url, buffer.ToArray());
                mainThread.Post(() => done(sprite, null));
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                mainThread.Post(() => done(null, ex.Message));
            }
        });
    }
}
