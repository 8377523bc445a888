using Brixel.Platform;

namespace Brixel.Tests.Scenes;

public class PlaySceneTests
{
    [Fact]
    public void Smoke()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        Assert.NotNull(gc);
        g.ButtonNamed("PlayButton").Click();
        g.ButtonNamed("FreeButton").Click();
        g.Step(64 * 10);
        foreach (var l in g.Log.Lines.Take(30)) Console.WriteLine(l);
        Assert.True(gc.gameStarted);
        Assert.Empty(g.Log.Warnings);
    }
}
