using QuarryGuard.Host.Rendering;

namespace Host.Tests;

public class ShadowBudgetTests
{
    const double Budget = 1.0 / 60;

    /// <summary>3.5 s of frames of <paramref name="slowMs"/>, every <paramref name="otherEvery"/>-th one of <paramref name="otherMs"/> instead (0: none).</summary>
    [Theory]
    [InlineData(20.0, 0.0, 0, true)]       // every frame over budget
    [InlineData(17.2, 0.0, 0, false)]      // paced frames that end a little late: the wait's own overshoot
    [InlineData(25.0, 16.7, 7, true)]      // a few frames on time among slow ones still make a slow spell
    [InlineData(25.0, 16.7, 2, false)]     // a game that keeps up half the time is left alone
    [InlineData(16.7, 1000.0, 150, false)] // one long hitch (a level loading) is no spell
    public void ASpellOfFramesAsksForAStepDownOnlyWhenNearlyAllOfItWentOverBudget(double slowMs, double otherMs, int otherEvery, bool expected)
    {
        var budget = new ShadowBudget();
        bool asked = false;
        double elapsed = 0;
        for (int i = 1; elapsed < 3.5 && !asked; i++)
        {
            double ms = otherEvery > 0 && i % otherEvery == 0 ? otherMs : slowMs;
            asked = budget.Observe(ms / 1000, Budget);
            elapsed += ms / 1000;
        }
        Assert.Equal(expected, asked);
    }

    [Fact]
    public void ARestartedSpellStartsCountingAfreshAndANewWindowsFirstSpellIsNotJudged()
    {
        var budget = new ShadowBudget();
        for (int i = 0; i < 100; i++) Assert.False(budget.Observe(0.025, Budget)); // 2.5 s over budget
        budget.Restart();
        for (int i = 0; i < 100; i++) Assert.False(budget.Observe(0.025, Budget)); // 2.5 s again, not 5
        bool asked = false;
        for (int i = 0; i < 21 && !asked; i++) asked = budget.Observe(0.025, Budget);
        Assert.True(asked, "3 s over budget after the restart asked for nothing");

        // a new window's first spell (its start-up) is not judged; the next one is
        budget.Restart(warmUp: true);
        int frames = 0;
        while (!budget.Observe(0.025, Budget) && frames < 300) frames++;
        Assert.InRange(frames, 230, 250);
    }
}
