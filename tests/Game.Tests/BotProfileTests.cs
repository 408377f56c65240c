using System.Numerics;
using QuarryGuard.Host;
using QuillonTools.MobileJoystick;

namespace Game.Tests;

/// <summary>
/// The bot's profiles: the novice's hand (late, two plans a second, an unsteady direction, letting go now and then)
/// seen through the joystick its finger moves, what it sees, how it buys, and the novice playing the first level
/// from the command line.
/// </summary>
public class BotProfileTests
{
    /// <summary>A play state of the test's own: steers towards <see cref="Heading"/> every frame.</summary>
    sealed class SteerState : BotState
    {
        public Vector2 Heading = Vector2.UnitX;
        public override void Tick(AutoplayBot bot) => bot.Steer(Heading, 0.9f);
    }

    /// <summary>The game on an upgrade screen, and a bot of <paramref name="profile"/> whose only rule is to steer.</summary>
    static (GameTestScene Game, AutoplayBot Bot, SteerState Steer) Hand(BotProfile profile)
    {
        var game = new GameTestScene(storedLevel: 3, seed: 5);
        var bot = AutoplayBot.Join(profile);
        var steer = new SteerState();
        bot.Rules.Clear();
        bot.AddRule("steer", () => true, steer);
        return (game, bot, steer);
    }

    static float AngleDegrees(Vector2 a, Vector2 b) =>
        MathF.Abs(MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b))) * Rotations.Rad2Deg;

    [Fact]
    public void TheNovicesHandCarriesAPlanOutAQuarterSecondLateAndTakesAtMostTwoASecond()
    {
        var (game, _, steer) = Hand(BotProfile.Novice with { HeadingErrorDegrees = 0f, LiftEverySeconds = 0f });
        using var _ = game;
        game.Host.RunSeconds(2f);
        Assert.True(AngleDegrees(MobileJoystick.i!.direction, Vector2.UnitX) < 1f, $"steers {MobileJoystick.i.direction}");

        // ten turns at moments that fall anywhere between two looks: each reaches the stick 0.25 to 0.75 s later
        var lags = new List<float>();
        for (int turn = 0; turn < 10; turn++)
        {
            game.Host.RunFrames(7 + turn * 5);
            var wanted = turn % 2 == 0 ? Vector2.UnitY : Vector2.UnitX;
            steer.Heading = wanted;
            int frames = 0;
            while (AngleDegrees(MobileJoystick.i!.direction, wanted) > 1f && frames < 120)
            {
                game.Host.RunFrames(1);
                frames++;
            }
            lags.Add(frames / 60f);
        }
        Assert.All(lags, lag => Assert.InRange(lag, 0.25f, 0.8f));
        Assert.True(lags.Max() - lags.Min() > 0.2f, "the lag depends on when the hand last looked: " + string.Join(", ", lags));
    }

    [Fact]
    public void TheNovicesDirectionDriftsSmoothlyWithinTwentyFiveDegreesAndItLetsGoAboutEveryEightSeconds()
    {
        var (game, bot, _) = Hand(BotProfile.Novice);
        using var _ = game;
        game.Host.RunSeconds(1f);
        float largest = 0f, largestStep = 0f;
        float? last = null;
        int lifts = 0, upFrames = 0;
        bool wasDown = true;
        const int Frames = 80 * 60;
        for (int f = 0; f < Frames; f++)
        {
            game.Host.RunFrames(1);
            if (!bot.IsFingerDown)
            {
                upFrames++;
                if (wasDown) lifts++;
                wasDown = false;
                last = null;
                continue;
            }
            wasDown = true;
            var stick = MobileJoystick.i!.direction;
            if (stick.LengthSquared() < 0.25f) continue; // the frame the finger came back down
            float signed = MathF.Atan2(stick.Y, stick.X) * Rotations.Rad2Deg;
            largest = MathF.Max(largest, MathF.Abs(signed));
            if (last is float l) largestStep = MathF.Max(largestStep, MathF.Abs(signed - l));
            last = signed;
        }
        Assert.InRange(largest, 12f, 25.5f);      // it does stray, and never beyond the bound
        Assert.True(largestStep < 1.5f, $"the direction jumped {largestStep}° in a frame");
        Assert.InRange(lifts, 7, 13);              // 80 s of steering, about one every 8 s
        Assert.InRange(upFrames / 60f / lifts, 0.95f, 1.05f);
    }

    [Fact]
    public void OnlyTheNoviceIsBlindToWhatLiesOffTheScreen()
    {
        using var game = new GameTestScene(storedLevel: 3, seed: 5);
        game.Host.RunSeconds(0.5f);
        var machine = GameHost.Current.FindFirst<Player>()!.Transform.Position;
        var farAway = machine + new Vector3(0f, 0f, -200f);
        var expert = AutoplayBot.Join(BotProfile.Expert);
        Assert.True(expert.Sees(machine) && expert.Sees(farAway));
        expert.Profile = BotProfile.Novice;
        Assert.True(expert.Sees(machine));
        Assert.False(expert.Sees(farAway));
    }

    [Theory]
    [InlineData("novice", 1)]
    [InlineData("expert", 4)]
    public void TheNoviceBuysOneUpgradeAtALevelStartTheExpertWhileItsMoneyLasts(string profile, int bought)
    {
        // the four cheapest rows of the table cost 60, 80, 80 and 90
        using var game = new GameTestScene(storedLevel: 3, seed: 5);
        Prefs.SetInt("MONEY", 320);
        AutoplayBot.Join(BotProfile.Named(profile));
        game.Host.RunSeconds(6f);
        Assert.False(game.Menus.upgrade.IsDisplayed);
        var levels = UpgradeManager.Instance!.GetDatas().Select(d => d.ActualLevel).ToList();
        Assert.Equal(bought, levels.Sum());
        Assert.Equal(1, UpgradeManager.Instance!.Find(UpgradeType.Speed)!.ActualLevel); // the cheapest first
    }

    [Fact]
    public void TheNoviceBuysNothingOnAProposal()
    {
        using var game = new GameTestScene(storedLevel: 3, seed: 5);
        AutoplayBot.Join(BotProfile.Novice);
        game.Host.RunSeconds(4f);
        Assert.False(game.Menus.upgrade.IsDisplayed);
        Prefs.SetInt("MONEY", 1000);
        game.Menus.upgrade.ShowProposal();
        game.Host.RunSeconds(4f);
        Assert.False(game.Menus.upgrade.IsDisplayed);
        Assert.Equal(0, UpgradeManager.Instance!.GetDatas().Sum(d => d.ActualLevel));
        Assert.Equal(1000, Prefs.GetInt("MONEY"));
    }

    [Fact]
    public void TheNoviceFromTheCommandLineWinsTheFirstLevelWithinAMinute()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qg-novice-" + Guid.NewGuid().ToString("N"));
        var report = Path.Combine(dir, "report.json");
        try
        {
            int status = HostApp.Run(new[] { "--headless", "--autoplay", "novice", "--seconds", "60", "--seed", "2", "--data-dir", dir, "--report", report },
                QuarryGuard.GameSetup.Definition());
            Assert.Equal(0, status);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            Assert.True(doc.RootElement.GetProperty("levelsWon").GetInt32() >= 1, File.ReadAllText(report));
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetArrayLength());
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
