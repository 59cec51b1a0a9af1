/*
 * Serves HTTP on the loopback address so that a test can fetch a document with a chosen status,
 * body, delay or redirect. The constructor starts the listener and runs ServeAsync in the
 * background, which accepts requests and hands each to its own task, so a slow reply does not hold
 * up the next accept. The reply properties are read while a request is answered, so a test can
 * change them between requests. Dispose ends both the accept loop and the replies still waiting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VeskoKit.Tests.Support;

/// <summary>
/// A real HTTP server on a free local port that answers every request with one fixed reply: a status, a body
/// and a delay before it answers (to play a slow server).
/// </summary>
public sealed class DocumentServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task serving;

    public DocumentServer(string body, int status = 200, TimeSpan? delay = null)
    {
        Body = body;
        Status = status;
        Delay = delay ?? TimeSpan.Zero;
        var port = FreePort();
        Url = $"http://127.0.0.1:{port}/config.json";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    public string Url { get; }

    public string Body { get; set; }

    public int Status { get; set; }

    public TimeSpan Delay { get; set; }

    /// <summary>Where a redirect points (the Location header), or null for none.</summary>
    public string? Location { get; set; }

    /// <summary>
    /// Counted on accept, before the delay, so a request whose caller gave up waiting is included.
    /// </summary>
    public int Requests { get; private set; }

    public void Dispose()
    {
        // Cancelling ends replies still in their delay; stopping the listener then makes the
        // pending accept throw, which lets the loop finish within the wait below.
        stop.Cancel();
        listener.Stop();
        listener.Close();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            Requests++;
            _ = Task.Run(async () =>
            {
                try
                {
                    await Task.Delay(Delay, stop.Token).ConfigureAwait(false);
                    // Body, Status and Location are read after the delay, so a change made during
                    // the wait shows in this reply.
                    var bytes = Encoding.UTF8.GetBytes(Body);
                    context.Response.StatusCode = Status;
                    if (Location != null)
                    {
                        context.Response.RedirectLocation = Location;
                    }

                    context.Response.ContentType = "application/json";
                    // The length is in UTF-8 bytes, not characters: "é" counts as 2.
                    context.Response.ContentLength64 = bytes.Length;
                    await context.Response.OutputStream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
                    context.Response.Close();
                }
                catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException)
                {
                }
            });
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; disposing the probe on return frees it for
        // the listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
