/*
 * Sends requests through Util.WWWRequest to a tiny HTTP server that lives in the same process. Run
 * starts the request as a coroutine and steps frames until it ends, while Serve accepts
 * connections on a pool thread and hands each to its own Answer, which picks the reply by path.
 * The two sides share the listener, the stop token and _ended, and Dispose has to release them in
 * order before the host goes.
 */
using System.Net.Sockets;
using System.Net;
using System.Text;
using TestSupport;

namespace Client.Tests.Script.Library;

/// <summary>The script web request against a loopback server on a port the system picks.</summary>
[Collection("Engine")]
public sealed class WebRequestTests : IDisposable
{
    private readonly ClientTestHost _f = new();
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    // Set when the test ends; the slow answer waits for it.
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _serve;

    public WebRequestTests()
    {
        // The listener is started before any test body runs: the system picks the port at this
        // point, and Url reads it from the local endpoint.
        _listener.Start();
        _serve = Task.Run(Serve);
    }

    private string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/" + path;

    public void Dispose()
    {
        // The slow answer is let go first, then the accept loop is cancelled and the listener
        // stopped. Only after Serve has had up to ten seconds to finish is the host disposed.
        _ended.TrySetResult();
        _stop.Cancel();
        _listener.Stop();
        _serve.Wait(TimeSpan.FromSeconds(10));
        _f.Dispose();
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            // A test that ends at once may stop the listener before the first accept: "not listening".
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Returning quietly lets the task complete without a fault, so the Wait in Dispose
                // does not throw.
                return;
            }
            // Not awaited, so an answer that hangs, such as /slow, does not keep the next
            // connection from being accepted.
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            string? line = await reader.ReadLineAsync();
            // The headers are read up to the blank line and dropped; only the request line
            // matters. "GET /ok HTTP/1.1" split at spaces gives "/ok", and a connection closed
            // without a line counts as "/", which ends in the 404.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
            {
            }
            string path = line?.Split(' ')[1] ?? "/";
            string status, body = string.Empty;
            switch (path)
            {
                case "/ok": status = "200 OK"; body = "hello"; break;
                case "/same": status = "304 Not Modified"; break;
                case "/slow":
                    // Answers only when the test ends: the client's 2-second time-out comes first.
                    await _ended.Task;
                    return;
                default: status = "404 Not Found"; body = "missing"; break;
            }
            // The length is counted in UTF-8 bytes, as the body is sent: 5 for "hello", 0 for the
            // 304. The connection serves one request and is then closed, which the header
            // announces.
            byte[] head = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\nContent-Length: " + Encoding.UTF8.GetByteCount(body) + "\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(Encoding.UTF8.GetBytes(body));
        }
    }

    private (List<string> Ok, List<string> Err) Run(string path)
    {
        // Lists rather than single values, so a function that is called twice, or both functions
        // being called, would show up in the assertions.
        var ok = new List<string>();
        var err = new List<string>();
        var routine = _f.ServicesObject.AddComponent<Common.CoroutineManager>();
        bool ended = false;
        routine.StartCoroutine(Util.WWWRequest(ok.Add, err.Add, path, routine), () => ended = true);
        // The time-out is the HTTP client's own clock, so the wait is bounded in real time, not frames.
        TestSupport.Wait.Until(() => ended, "the request's end", () => _f.Step());
        return (ok, err);
    }

    [Fact]
    public void Answers_200_with_a_body_and_304_are_successes()
    {
        var (ok, err) = Run(Url("ok"));
        Assert.Equal(["hello"], ok);
        Assert.Empty(err);
        (ok, err) = Run(Url("same"));
        Assert.Empty(err);
        // A 304 may call the success function with an empty text or not at all; the test accepts
        // both, but no error.
        Assert.True(ok.Count <= 1 && ok.All(string.IsNullOrEmpty));
    }

    [Fact]
    public void A_404_and_a_time_out_are_reported_with_their_state()
    {
        // The expected log entry is announced before the request that causes it.
        _f.ExpectError(" read file notice json error!!");
        var (ok, err) = Run(Url("missing"));
        Assert.Empty(ok);
        Assert.Equal(["request error !!,path:" + Url("missing") + ",  State:Finished"], err);

        (ok, err) = Run(Url("slow"));
        Assert.Empty(ok);
        // A time-out leaves no response, so the text carries no state.
        Assert.Equal(["request error !!,path:" + Url("slow")], err);
    }

    [Fact]
    public void Empty_and_non_web_paths_fail_at_once()
    {
        var (_, err) = Run(string.Empty);
        // An empty path has its own wording, "path = " with spaces; a refused scheme gets the
        // usual text, without a state because no request was answered.
        Assert.Equal(["request error !!, path = "], err);
        _f.ExpectError("refused a script web request");
        (_, err) = Run("file:///etc/passwd");
        Assert.Equal(["request error !!,path:file:///etc/passwd"], err);
    }
}
