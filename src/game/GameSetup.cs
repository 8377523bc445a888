using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel;

/// <summary>What the hosts need to start the game: the scenes and the one to open first.</summary>
public static class GameSetup
{
    public const string FirstScene = PlayScene.Name;
    /// <summary>This build's version, compared with the newest one the game-services server names.</summary>
    public const string Version = "1.0.0";

    public static void Register(Engine engine)
    {
        engine.RegisterScene(PlayScene.Name, PlayScene.Build);
    }
}
