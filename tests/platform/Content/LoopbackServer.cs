/*
 * Runs a small HTTP server inside the test process. The constructor finds a port, starts the
 * listener and leaves Serve running on a task; Serve counts each request and gives it a task of
 * its own, so a slow handler does not hold up the next request. Dispose cancels the token passed
 * to handlers and stops the listener, which makes the pending wait for a request throw and so ends
 * the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Brixel.Tests.Platform.Content;

/// <summary>An HTTP server on 127.0.0.1 and a free port, answering each request with the test's handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Func<HttpListenerContext, CancellationToken, Task> handler;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    int requests;

    public string BaseUrl { get; }
    public int Requests => Volatile.Read(ref requests);

    public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        this.handler = handler;
        // FreePort releases its port before the listener takes it, so another process can get in
        // between. Failures on attempts 0 to 4 pick a new port; the sixth failure reaches the
        // caller.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        loop = Task.Run(Serve);
    }

    /// <summary>Serves fixed bytes with a status and, unless told otherwise, their true length.</summary>
    public static LoopbackServer Serving(byte[] body, int status = 200, long? contentLength = null) => new(async (ctx, token) =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentLength64 = contentLength ?? body.Length;
        try
        {
            await ctx.Response.OutputStream.WriteAsync(body, token);
        }
        finally
        {
            // When the declared length exceeds the body, aborting cuts the connection instead of
            // leaving the client waiting for the missing bytes.
            ctx.Response.Abort();
        }
    });

    static int FreePort()
    {
        // Port 0 asks the system to choose an unused port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref requests);
            _ = Task.Run(async () =>
            {
                try
                {
                    await handler(ctx, stop.Token);
                    ctx.Response.Close();
                }
                catch (Exception)
                {
                    try { ctx.Response.Abort(); } catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        // Waits for the accept loop only, for up to five seconds; handlers still running are not
        // awaited.
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (Exception) { }
    }
}
