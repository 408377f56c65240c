/// <summary>
/// How the autoplay bot plays: how late it answers what it sees, how often it makes a new plan, how steady its
/// finger is, how often it lets go, what it can see and how it spends. The plan itself (which cubes to push where)
/// is the same for every profile; a profile is the eyes and the hand that carry it out.
/// </summary>
/// <param name="Name">the name `--autoplay` knows it by</param>
/// <param name="ReactionSeconds">a plan reaches the finger this long after the moment it was made from</param>
/// <param name="PlanSeconds">the least time between two plans the finger takes up; 0 takes every frame's</param>
/// <param name="HeadingErrorDegrees">the largest error of the steering direction; it drifts smoothly within it</param>
/// <param name="LiftEverySeconds">about this much steering between two moments the finger lets go; 0 never lets go</param>
/// <param name="LiftSeconds">how long the finger stays off the screen when it lets go</param>
/// <param name="SeesOnlyScreen">only what the camera shows is known; otherwise every object of the level is</param>
/// <param name="OneUpgradePerStart">one upgrade, the cheapest affordable, at each level start and none on a proposal;
/// otherwise the cheapest again and again while the money lasts, on every visit of the upgrade screen</param>
public sealed record BotProfile(
    string Name,
    float ReactionSeconds,
    float PlanSeconds,
    float HeadingErrorDegrees,
    float LiftEverySeconds,
    float LiftSeconds,
    bool SeesOnlyScreen,
    bool OneUpgradePerStart)
{
    /// <summary>Plays as well as the plan allows: sees everything, answers at once, steers exactly, never lets go.</summary>
    public static readonly BotProfile Expert = new("expert", 0f, 0f, 0f, 0f, 0f, SeesOnlyScreen: false, OneUpgradePerStart: false);

    /// <summary>A new player: a quarter second late, two plans a second, a finger off by up to 25°, a second off the
    /// screen about every 8 s, only what the screen shows, one upgrade at each level start.</summary>
    public static readonly BotProfile Novice = new("novice", 0.25f, 0.5f, 25f, 8f, 1f, SeesOnlyScreen: true, OneUpgradePerStart: true);

    public static readonly IReadOnlyList<BotProfile> All = [Expert, Novice];

    /// <summary>The profile of a name (`--autoplay NAME`); none names the expert; an unknown name is null.</summary>
    public static BotProfile? Named(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Expert;
        foreach (var p in All)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    /// <summary>Whether the hand passes the plan straight to the finger (no delay, no error, no letting go).</summary>
    public bool Exact => ReactionSeconds <= 0f && PlanSeconds <= 0f && HeadingErrorDegrees <= 0f && LiftEverySeconds <= 0f;
}
