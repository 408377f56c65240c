using System.Globalization;
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

/// <summary>
/// The level's exit: a door that opens once three quarters of the field's cubes have gone through the crusher. The
/// counter above it shows the progress; the opening is announced by a popup, the first two levels fly the camera to
/// the door first, and an arrow on the ground then points the machine to it. Every crushed cube updates the dug
/// share of the level's statistics; a field crushed to the last cube is celebrated (once) and recorded as clean.
/// </summary>
public class LevelExit : Component
{
    /// <summary>Share of the field's cubes that opens the door.</summary>
    public const float OpenShare = 0.75f;
    /// <summary>How far ahead of the machine (+z) the popups appear.</summary>
    public const float PopupAhead = 10f;
    public const string CleanText = "Allllll Clean", UnlockedText = "NEW LEVEL UNLOCKED";

    [NotCopied] public int cubeCount;
    [NotCopied] public int crushCount;
    [NotCopied] public int exitCount;
    /// <summary>The counter above the door.</summary>
    public Label counter;
    /// <summary>The exit's trigger object; inactive until the door opens.</summary>
    public SceneObject exitTrigger;
    /// <summary>The counter's object; active until the door opens.</summary>
    public SceneObject exitCounter;
    /// <summary>The door's moving leaf (slides aside when it opens); optional.</summary>
    public Transform? door;
    [NotCopied] public Player? player;
    /// <summary>The exit's position, target of the camera and the arrow.</summary>
    public Transform triggerExit;
    [NotCopied] public bool opened;
    /// <summary>The clean field was celebrated (once a level).</summary>
    [NotCopied] public bool cleaned;

    [NotCopied] Action? _setArrow;

    protected override void OnCreate()
    {
        _setArrow = SetArrow;
        exitTrigger.SetActive(false);
        exitCounter.SetActive(true);
    }

    protected override void OnStart() => player = GameHost.Current.FindFirst<Player>();

    /// <summary>The field holds <paramref name="count"/> cubes: three quarters of them open the door.</summary>
    public void GetCubesCount(int count)
    {
        cubeCount = count;
        exitCount = (int)MathF.Round(count * OpenShare, MidpointRounding.ToEven);
        // the counter's texts of the whole level, made as it loads: the counter changes at every crushed cube
        _counterTexts = new string[Math.Max(count, 0) + 1];
        for (int i = 0; i < _counterTexts.Length; i++)
            _counterTexts[i] = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", i, exitCount);
        counter.text = CounterText(0);
    }

    /// <summary>One more cube went through the crusher.</summary>
    public void OnCubeCrushed()
    {
        crushCount++;
        if (crushCount < exitCount || opened) counter.text = CounterText(crushCount);
        else
        {
            opened = true;
            OpenDoor();
        }

        var stats = CustomAnalytics.Instance;
        if (stats.IsAlive() && cubeCount > 0) stats!.digPercent = crushCount / (float)cubeCount;

        if (crushCount >= cubeCount)
        {
            // celebrated once: cubes crushed after the last one (refills dug again) add no banners
            if (!cleaned)
            {
                cleaned = true;
                player?.OnCleanedLevel();
                Popup(CleanText);
            }
            if (stats.IsAlive())
            {
                stats!.allClean = true;
                stats.digPercent = 1f;
            }
        }
    }

    /// <summary>Opens the door: the trigger is live, the counter goes, the opening is announced and shown.</summary>
    public void OpenDoor()
    {
        exitTrigger.SetActive(true);
        exitCounter.SetActive(false);
        door?.TweenLocalPositionX(door.LocalPosition.X + 3.2f, 0.6f).SetEase(Ease.OutBack).SetRecyclable();
        Popup(UnlockedText);
        if (Prefs.GetInt("Level", 0) > 1 || player == null) SetArrow();
        else player.MoveCameraFollow(triggerExit.Position, _setArrow ??= SetArrow);
    }

    /// <summary>The arrow on the ground points at the exit.</summary>
    public void SetArrow() => ArrowIndicator.Instance?.StartIndicating(triggerExit);

    void Popup(string text)
    {
        var at = (player != null ? player.Transform.Position : Transform.Position) + new Vector3(0f, 0f, PopupAhead);
        UIBonusManager.Instance?.DisplayScreenText(text, at);
    }

    string[] _counterTexts = Array.Empty<string>();

    string CounterText(int crushed) => (uint)crushed < (uint)_counterTexts.Length
        ? _counterTexts[crushed]
        : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", crushed, exitCount);
}
