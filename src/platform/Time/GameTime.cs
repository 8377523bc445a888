namespace Brixel.Platform;

/// <summary>
/// The engine's clocks. Game time is scaled and stops at time scale 0; real time is what the host's clock reports.
/// Both read the time at the start of the current frame (0 throughout the very first one) and move on as the frame
/// ends; the frame times are those of the current frame. Time only moves when the loop runs a frame, so a test that
/// steps fixed frames is exact.
/// </summary>
public sealed class GameTime
{
    float timeScale = 1f;
    float fixedDeltaTime = 0.02f;
    float maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds from start to the start of the current frame.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds from start to the start of the current frame.</summary>
    public double RealTime { get; private set; }
    /// <summary>Seconds of game time per physics step; a value that is not a positive number is ignored.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set { if (float.IsFinite(value) && value > 0f) fixedDeltaTime = value; }
    }

    /// <summary>
    /// The one cap on a long stall (a window drag, a debugger): a frame counts as this much time at most for game
    /// time, and so for the fixed steps that follow it, so the world does not jump. Real time keeps all of it.
    /// </summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set { if (float.IsFinite(value) && value > 0f) maximumDeltaTime = value; }
    }
    public int FrameCount { get; private set; }

    /// <summary>1 is normal speed, 0.5 half speed, 0 stops game time and physics.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = realDelta;
        DeltaTime = Math.Min(realDelta, maximumDeltaTime) * timeScale;
    }

    /// <summary>The clocks reach the end of this frame, which is the start of the next.</summary>
    internal void EndFrame()
    {
        RealTime += UnscaledDeltaTime;
        Time += DeltaTime;
        FrameCount++;
    }
}
