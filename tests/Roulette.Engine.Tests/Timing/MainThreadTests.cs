/*
 * Checks that code resumes on the engine's main thread, here the test's own thread, which creates
 * a HeadlessHost and pumps it with RunUntil. Work reaches that thread in three ways: posted from
 * another thread, through an engine wait begun on a pool thread, and through a plain await of an
 * HTTP call. The tests are synchronous, so the thread id read in a test stays valid to its end.
 * Callbacks and assertions share plain lists and fields without locks, which relies on the
 * behaviour under test.
 */
using System.Net;
using System.Net.Sockets;
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;

namespace Roulette.Engine.Tests.Timing;

public sealed class MainThreadTests
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(10);

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_arrival_order()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();

        var poster = new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                // A lambda captures the variable, not its value, so without this copy a late
                // callback would record whatever i had become, up to 200.
                var value = i;
                host.Engine.MainThread.Post(() => seen.Add((value, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        host.RunUntil(() => seen.Count == 200, _limit);
        poster.Join();

        Assert.Equal(Enumerable.Range(0, 200), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }

    private sealed class LeavesTheMainThread : Component
    {
        public readonly List<(string What, double At, bool OnMain)> Marks = [];

        public async Task Run()
        {
            // ConfigureAwait(false) drops the engine's context, so the Delay below is requested
            // from outside the main thread.
            await Task.Run(() => { }).ConfigureAwait(false); // now on a pool thread
            await Delay(2);
            Marks.Add(("after 2 s", Engine.Clock.Time, Engine.MainThread.IsMainThread));
        }
    }

    [Fact]
    public void An_engine_wait_made_off_the_main_thread_still_resumes_there_on_game_time()
    {
        using var host = new HeadlessHost { FrameDelta = 0.25f };
        var c = host.Engine.CreateObject("c").AddComponent<LeavesTheMainThread>();
        c.StartSequence(c.Run);
        host.RunUntil(() => c.Marks.Count == 1, _limit, 0.25f);

        var (_, at, onMain) = c.Marks[0];
        Assert.True(onMain);
        // The wait may last up to two 0.25 s frames beyond its 2 s, because the pool thread asks
        // for it at some point between frames.
        Assert.InRange(at, 2, 2.5);
    }

    private sealed class Fetcher : Component
    {
        /// <summary>
        /// No managed thread has the id -1, so the assertion cannot match by chance if the
        /// continuation never ran.
        /// </summary>
        public int ResumedOn = -1;
        public string? Body;
        public string Url = "";

        protected override async void OnStart()
        {
            using var http = new HttpClient();
            Body = await http.GetStringAsync(Url);
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Await_of_an_http_call_in_a_component_resumes_on_the_main_thread()
    {
        using var server = new TinyHttpServer("pong");
        using var host = new HeadlessHost();
        var fetcher = host.Engine.CreateObject("f").AddComponent<Fetcher>();
        // OnStart reads Url, so this relies on OnStart running in the frames below and not inside
        // AddComponent.
        fetcher.Url = server.Url;

        host.RunUntil(() => fetcher.Body is not null, _limit);

        Assert.Equal("pong", fetcher.Body);
        Assert.Equal(Environment.CurrentManagedThreadId, fetcher.ResumedOn);
    }

    /// <summary>A loopback HTTP server answering every request with one body.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public TinyHttpServer(string body)
        {
            // Port 0 lets the system pick a free port, and the endpoint holds the real number only
            // once the listener has started, so Url is built after this.
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    _ = await stream.ReadAsync(buffer, _stop.Token); // one read holds the small GET request
                    var payload = System.Text.Encoding.UTF8.GetBytes(
                        $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
                    await stream.WriteAsync(payload, _stop.Token);
                }
            });
        }

        public string Url { get; }

        public void Dispose()
        {
            // Cancelling ends the pending accept or read, and with it the loop, whose task nobody
            // awaits.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
