namespace Brixel.Platform;

/// <summary>
/// The frame loop without a window: loads a scene and steps frames by a fixed time.
/// The desktop host runs the same loop and draws after each step.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Engine Engine { get; }
    public float FrameTime { get; set; }

    public HeadlessHost(EngineServices? services = null, float frameTime = 1f / 64f)
    {
        Engine = new Engine(services);
        FrameTime = frameTime;
    }

    public void Load(string scene) => Engine.LoadSceneNow(scene);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Steps until the condition holds; false when it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step(FrameTime);
        }
        return condition();
    }

    /// <summary>Steps for about this many seconds of real time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    public void Dispose() => Engine.Dispose();
}
