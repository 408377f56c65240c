/*
 * Starts the game scene under a chosen build kind and checks the in-game inspector, which is
 * present in a development build and absent from the others tried. Start sets up the host and the
 * scene, Panel finds the panel of a component type, and Agent finds the control for one field or
 * method on it. The long test works the controls as a tester would and reads the effect from the
 * game's own objects, ending with the inspector closed, since an open one holds the game's time at
 * 0.
 */
using QuarryGuard;
using QuarryGuard.Builders;
using QuarryGuard.Host;
using QuillonTools.Core.BuildHelpers;
using QuillonTools.LevelManager.Example;
using QuillonTools.Sextant;

namespace Game.Tests;

/// <summary>The inspector in the real game scene: placed in development builds only, over the game's tagged tunables.</summary>
public class InspectorInGameTests
{
    /// <summary>
    /// The build kind is initialised before the scene loads, so it is already in force when
    /// GameSceneBuilder runs. The caller owns the returned host and must dispose it.
    /// </summary>
    static GameHost Start(BuildTypes kind)
    {
        var host = new GameHost(HostOptions.ForTests());
        GameSetup.StartUp();
        BuildSetting.Make(Platforms.Android, kind, "1.0.0", "1").Initialize();
        host.Scenes.Register(0, "Scenes/Game", scene => GameSceneBuilder.Build(scene));
        host.Scenes.Load(0);
        host.RunFrames(3);
        return host;
    }

    /// <summary>
    /// Matches the exact type, not subclasses, and Single throws when there is no such panel or
    /// more than one.
    /// </summary>
    static Minion Panel(SextantGUI gui, Type type) => gui.minions.Single(m => m.mono!.GetType() == type);

    /// <summary>
    /// Methods are looked up by name in the same way as fields; the cast fails the test if the
    /// control is of another kind.
    /// </summary>
    static T Agent<T>(Minion panel, string field) where T : Agent => (T)panel.agents.Single(a => a.field == field);

    [Theory]
    [InlineData(BuildTypes.UA)]
    [InlineData(BuildTypes.SoftLaunch)]
    [InlineData(BuildTypes.Launch)]
    public void OnlyADevelopmentBuildHasTheInspector(BuildTypes kind)
    {
        using var host = Start(kind);
        // Inactive objects are searched too, so an inspector that is merely hidden would also
        // fail.
        Assert.Null(host.FindFirst<SextantGUI>(includeInactive: true));
    }

    [Fact]
    public void TheGamesTunablesHavePanelsAndEditsReachTheGame()
    {
        using var host = Start(BuildTypes.Development);
        var gui = Assert.Single(host.FindAll<SextantGUI>(includeInactive: true));
        Assert.False(gui.shown); // closed until a tester opens it
        Assert.True(gui.SceneObject.IsKeptAcrossLoads);
        gui.Show();
        host.RunFrames(1);

        var player = Panel(gui, typeof(Player));
        Assert.IsType<SliderAgent>(player.agents.Single(a => a.field == "movementSpeed"));
        var turn = Agent<SliderAgent>(player, "rotationSpeed");
        // The slider holds a position on its track, not the field's value: 0.5 sets the rotation
        // speed to 20.
        turn.slider.value = 0.5f;
        Assert.Equal(20f, host.FindFirst<Player>()!.rotationSpeed);

        var drill = Panel(gui, typeof(Drill));
        Assert.IsType<VectorAgent>(drill.agents.Single(a => a.field == "shovelOverlapSize"));
        Assert.IsType<SliderAgent>(drill.agents.Single(a => a.field == "damage"));
        Assert.IsType<CounterAgent>(drill.agents.Single(a => a.field == "maxCubes"));

        var cannon = Panel(gui, typeof(Cannon));
        var tune = Agent<MethodAgent>(cannon, "Tune");
        Assert.Equal(new object?[] { 0.5f, 10f }, tune.parametorObjects);
        var turret = host.FindFirst<Cannon>()!;
        // Writing into the array replaces the arguments that the next press passes to Tune; the
        // defaults were 0.5 and 10.
        tune.parametorObjects[0] = 0.1f;
        tune.parametorObjects[1] = 99f;
        tune.executeButton.Press();
        Assert.Equal((0.1f, 99f), (turret.fireRateData.GetActualValue(), turret.damageData.GetActualValue()));

        var money = Panel(gui, typeof(CurrencyManager));
        // Later sums are relative to this amount, so the money the game starts with does not
        // matter.
        int before = CurrencyManager.MoneyCount();
        var grant = Agent<MethodAgent>(money, "GrantCoins");
        Assert.Equal(new object?[] { 100 }, grant.parametorObjects);
        grant.executeButton.Press();
        Assert.Equal(before + 100, CurrencyManager.MoneyCount());
        Agent<MethodAgent>(money, "AddMoney").executeButton.Press();
        Assert.Equal(before + 100 + CurrencyManager.Grant, CurrencyManager.MoneyCount());

        var flow = Panel(gui, typeof(GameManager));
        var speed = Agent<MethodAgent>(flow, "SetTimeScale");
        speed.parametorObjects[0] = 0.25f;
        speed.executeButton.Press();
        // the open inspector holds the game's time: the speed set there is the one the game runs at once it closes
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains(flow.agents, a => a.field == "LoadLevel");
        Assert.Contains(flow.agents, a => a.field == "DeleteSavedData");

        host.RunFrames(5);
        // The inspector was opened by Show, so this closes it; one frame later the chosen 0.25
        // must be in force.
        gui.Toggle();
        host.RunFrames(1);
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.Equal(0, host.ErrorCount);
    }
}
