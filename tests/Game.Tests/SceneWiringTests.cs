using QuarryGuard.Host;

namespace Game.Tests;

/// <summary>The game scene's builders wire every public reference of the components they make.</summary>
public class SceneWiringTests
{
    [Fact]
    public void TheGameSceneAndItsTemplatesLeaveNoReferenceUnset()
    {
        var unset = new List<string>();
        void OnLog(LogEntry e) { if (e.Message.EndsWith(" is not set")) unset.Add(e.Message); }
        Log.Logged += OnLog;
        try
        {
            using var game = new GameTestScene();
            Assert.True(game.Host.Options.CheckWiring);
            Assert.Empty(unset);
        }
        finally { Log.Logged -= OnLog; }
    }
}
