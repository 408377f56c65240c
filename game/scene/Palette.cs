using QuarryGuard.Host;

namespace QuarryGuard.Builders;

/// <summary>The game's colours: the dig field and the machine, the enemies, the turret, the crusher, coins, gauges and the screens.</summary>
internal static class Palette
{
    // the dig field and the machine
    public static readonly Color Grass = new(0.36f, 0.6f, 0.27f);
    /// <summary>
    /// Roughly 0.87 of Grass in each channel (0.36 to 0.31, 0.6 to 0.53), which keeps the hue;
    /// change the two together.
    /// </summary>
    public static readonly Color GrassDark = new(0.31f, 0.53f, 0.23f);
    public static readonly Color Soil = new(0.47f, 0.32f, 0.2f);
    public static readonly Color Sky = new(0.62f, 0.8f, 0.95f);
    public static readonly Color MachineBody = new(0.93f, 0.45f, 0.16f);
    public static readonly Color BladeYellow = new(1f, 0.8f, 0.14f);
    public static readonly Color BladeEdge = new(0.86f, 0.62f, 0.1f);
    public static readonly Color Dark = new(0.2f, 0.21f, 0.24f);
    public static readonly Color Steel = new(0.55f, 0.58f, 0.62f);
    public static readonly Color Glass = new(0.62f, 0.86f, 1f);
    public static readonly Color Dust = new(0.7f, 0.55f, 0.38f);

    // the defense: enemies, turret, crusher, coins and gauges
    public static readonly Color EnemySkin = new(0.56f, 0.36f, 0.78f);
    public static readonly Color EnemyFlash = new(1f, 1f, 1f);
    public static readonly Color EnemyDead = new(0.36f, 0.35f, 0.4f);
    public static readonly Color EyeWhite = new(0.98f, 0.98f, 0.95f);
    public static readonly Color Pupil = new(0.1f, 0.08f, 0.12f);
    public static readonly Color Horn = new(0.95f, 0.88f, 0.7f);
    public static readonly Color TutoHat = new(0.3f, 0.75f, 0.95f);

    public static readonly Color TurretBody = new(0.32f, 0.5f, 0.72f);
    public static readonly Color TurretDark = new(0.2f, 0.23f, 0.28f);
    public static readonly Color TurretSteel = new(0.62f, 0.66f, 0.7f);
    public static readonly Color TurretTrim = new(1f, 0.78f, 0.16f);
    public static readonly Color Concrete = new(0.72f, 0.7f, 0.66f);
    public static readonly Color PitDark = new(0.16f, 0.14f, 0.13f);
    /// <summary>
    /// Close to TurretTrim but not equal, so a PartBuilder holds a separate material for each.
    /// </summary>
    public static readonly Color CrusherYellow = new(1f, 0.76f, 0.12f);
    public static readonly Color CrusherSteel = new(0.45f, 0.47f, 0.5f);
    public static readonly Color Hazard = new(0.15f, 0.15f, 0.17f);

    /// <summary>
    /// Also colours the win title and the debug subtitle, so a change for the coins reaches that
    /// text too.
    /// </summary>
    public static readonly Color Gold = new(1f, 0.8f, 0.15f);
    public static readonly Color GoldDark = new(0.86f, 0.56f, 0.08f);
    public static readonly Color GoldLight = new(1f, 0.93f, 0.55f);
    public static readonly Color PanelCream = new(1f, 0.97f, 0.9f);
    public static readonly Color Ink = new(0.13f, 0.14f, 0.2f);

    public static readonly Color GaugeGreen = new(0.3f, 0.86f, 0.32f);
    public static readonly Color GaugeOrange = new(1f, 0.6f, 0.1f);
    public static readonly Color GaugeRed = new(0.95f, 0.2f, 0.18f);

    // the screens: text and shading, the buttons' colours (their gold is the coins' gold above)
    public static readonly Color ScreenInk = new(0.12f, 0.13f, 0.18f);
    public static readonly Color ScreenShade = new(0.08f, 0.1f, 0.16f, 0.55f);
    public static readonly Color GoGreen = new(0.22f, 0.76f, 0.36f);
    public static readonly Color RetryOrange = new(0.98f, 0.52f, 0.16f);
    /// <summary>The rewarded offers' buttons (x3 COINS, REVIVE): the colour players know as "watch a video".</summary>
    public static readonly Color RewardPurple = new(0.56f, 0.33f, 0.92f);
    public static readonly Color PlayBlue = new(0.2f, 0.55f, 0.98f);
}
