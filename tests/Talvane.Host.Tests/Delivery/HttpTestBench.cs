using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Host.Tests.Core;
using Talvane.Tools.Server;
using HttpClient = Talvane.Host.Delivery.HttpClient;

namespace Talvane.Host.Tests.Delivery;

/// <summary>
/// A fresh engine with the shared task host, the content server on 127.0.0.1 over a temp content folder
/// (its "res" folder serves files), temp persistent data and a log capture. Real time is the manual clock:
/// every step advances it by the frame's delta.
/// </summary>
public abstract class HttpTestBench : IDisposable
{
    protected readonly Runtime Rt = Runtime.Reset();
    protected readonly ContentServer Server;
    protected readonly string ContentRoot;
    internal readonly LogCapture Logs = new();
    internal readonly TempFacts Facts = new();

    protected HttpTestBench()
    {
        CoroutineUtil.ResetForTests();
        HttpClient.ResetForTests();
        CoroutineUtil.Init(Rt.CreateObject("root"));
        ContentRoot = Path.Combine(Facts.Root, "content");
        Directory.CreateDirectory(Path.Combine(ContentRoot, "res"));
        Server = ContentServer.Start(new ContentServerOptions { ContentRoot = ContentRoot });
    }

    protected string Game(string path) => Server.BaseUrl + "/game/" + path;
    protected string Res(string name) => Server.BaseUrl + "/res/" + name;

    protected double Now => Rt.Clock.RealTimeSinceStartup;

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. While an HTTP attempt waits on the network the frames
    /// take no time, so engine real time only passes in the client's pauses; otherwise each frame takes
    /// <paramref name="dt"/> seconds.
    /// </summary>
    protected void PumpUntil(Func<bool> done, float dt = 0.25f, int maxFrames = 5000)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            bool waiting = HttpClient.AttemptsInFlight > 0;
            Rt.Step(waiting ? 0f : dt);
            if (waiting || i % 8 == 0) Thread.Sleep(1);
            if (wall.Elapsed > TimeSpan.FromSeconds(30)) break;
        }
        Assert.True(done(), "the condition was not reached");
    }

    /// <summary>Steps <paramref name="frames"/> frames, giving the network a moment between them.</summary>
    protected void Frames(int frames, float dt = 0.25f)
    {
        for (int i = 0; i < frames; i++) { Rt.Step(dt); Thread.Sleep(2); }
    }

    public virtual void Dispose()
    {
        Server.Dispose();
        HttpClient.ResetForTests();
        CoroutineUtil.ResetForTests();
        Logs.Dispose();
        Facts.Dispose();
        GC.SuppressFinalize(this);
    }
}
