using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel;

/// <summary>What the hosts need to start the game: the scenes and the one to open first.</summary>
public static class GameSetup
{
    public const string FirstScene = PlayScene.Name;

    public static void Register(Engine engine)
    {
        engine.RegisterScene(PlayScene.Name, PlayScene.Build);
    }
}
