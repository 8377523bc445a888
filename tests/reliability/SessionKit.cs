using Brixel.Platform;

namespace Brixel.Tests.Reliability;

/// <summary>The real play scene headless under a <see cref="PlaySession"/>: the host's own order of a frame (input,
/// step, watch) with a fixed frame time.</summary>
public sealed class SessionRun : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost Host { get; }
    public Engine E => Host.Engine;
    public PlaySession Session { get; }

    public SessionRun(EngineServices services, PlaySession session, Action<Engine>? attach = null)
    {
        Host = TestServices.Host(services, FrameTime);
        Session = session;
        attach?.Invoke(E);
        GameSetup.Register(E);
        E.LoadSceneNow(GameSetup.FirstScene);
    }

    public void Step()
    {
        float dt = FrameTime;
        Session.BeforeStep(E, ref dt);
        E.Step(dt);
        Session.AfterStep(E);
    }

    public void Dispose()
    {
        Session.Dispose();
        Host.Dispose();
    }
}
