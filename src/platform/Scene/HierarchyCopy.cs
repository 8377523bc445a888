namespace Brixel.Platform;

/// <summary>
/// A deep copy of a hierarchy that is not placed in the scene: no root, no lifecycle calls, made exactly as
/// <see cref="Engine.Instantiate(GameObject)"/> makes its copy before registering it. For hosts and the benchmarks,
/// which time the copy on its own; the game places copies with Instantiate.
/// </summary>
public static class HierarchyCopy
{
    public static GameObject Make(GameObject source, Engine engine)
    {
        source.BuildForCopy();
        return Cloner.Clone(source, engine);
    }
}
