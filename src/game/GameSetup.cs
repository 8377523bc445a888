using Brixel.Platform;

namespace Brixel;

/// <summary>What the hosts need to start the game: the scenes and the one to open first.</summary>
public static class GameSetup
{
    public const string FirstScene = "Play";

    public static void Register(Engine engine)
    {
        engine.RegisterScene(FirstScene, static _ => { });
    }
}
