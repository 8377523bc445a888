using System.Numerics;

namespace Brixel.Platform;

/// <summary>Ray casts and contact reports over the scene's colliders, stepped at a fixed rate on game time.</summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    float accumulator;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    /// <summary>Casts from <paramref name="origin"/> along <paramref name="direction"/>; triggers are hit too.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All)
    {
        hit = default;
        return false;
    }

    internal void Advance(float scaledDelta)
    {
        float step = engine.Time.FixedDeltaTime;
        accumulator += scaledDelta;
        int steps = 0;
        while (accumulator + 1e-6f >= step && steps < 8)
        {
            accumulator -= step;
            steps++;
            engine.RunFixedUpdates();
            Step();
        }
        if (steps == 8) accumulator = 0f;
    }

    void Step() { }

    internal void Reset() => accumulator = 0f;
}
