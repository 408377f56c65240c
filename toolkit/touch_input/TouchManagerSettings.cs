using QuarryGuard.Host;

namespace QuillonTools.TouchInput;

/// <summary>How the touch manager reads fingers. A data asset; the constructor gives the defaults.</summary>
public class TouchManagerSettings : DataAsset, ICheckedAsset
{
    /// <summary>Only touches inside the zone are processed.</summary>
    public bool useRectZone = true;
    /// <summary>The zone is the outside of the rectangle.</summary>
    public bool touchZoneInverse = false;
    /// <summary>The zone, in fractions of the screen (origin at the bottom-left).</summary>
    public Rect touchRectArea = new(0, 0, 1, 1);
    /// <summary>Touches processed per frame; also the size of the per-finger tables (finger ids from 0 to this − 1).</summary>
    [ValueRange(1, 10)]
    public int MaxSimultaneousTouch = 1;
    /// <summary>Process touches one by one even when two fingers are down.</summary>
    public bool overrideDoubleTouchMode = true;
    /// <summary>Compute pinch and turn while two fingers are down.</summary>
    public bool useTwoFingerTouch = false;
    /// <summary>Detect one move type per touch.</summary>
    public bool useMoveType = false;
    /// <summary>0..1, used by <see cref="TouchManager.ActivateMoveTypes"/>.</summary>
    [ValueRange(0, 1)]
    public float moveTypeSensitivity = 0.5f;
    /// <summary>Split touch-up into drag and no-drag events.</summary>
    public bool useDragRestriction = false;
    /// <summary>Drag limit per axis, in fractions of the screen.</summary>
    [ValueRange(0.001, 1, Unit = "of the screen")]
    public float dragTreshold = 0.1f;
    /// <summary>Longest hold (seconds) that still counts as a tap.</summary>
    [ValueRange(0, 5, Unit = "seconds")]
    public float TapTreshold = 0.1f;
    /// <summary>A swipe must end within this many seconds.</summary>
    [ValueRange(0.05, 10, Unit = "seconds")]
    public float swipeMaxDuration = 1f;
    /// <summary>Shortest swipe reported, pixels.</summary>
    [ValueRange(1, 100000, Unit = "pixels")]
    public float swipeMinLength = 500f;

    /// <summary>Smallest side of the touch zone (or of what its outside leaves of the screen), in fractions of the screen.</summary>
    public const float MinZoneSide = 0.1f;

    /// <summary>
    /// The touch zone must leave a part of the screen where a finger is taken: inside the screen and at least a tenth
    /// of it each way, or, inverted, leaving at least a tenth outside it.
    /// </summary>
    public void Check(string file)
    {
        if (!useRectZone) return;
        var r = touchRectArea;
        bool inside = r.X >= 0f && r.Y >= 0f && r.Width >= MinZoneSide && r.Height >= MinZoneSide
            && r.X + r.Width <= 1.0001f && r.Y + r.Height <= 1.0001f;
        if (!inside)
            throw new AssetException($"{file}: field 'touchRectArea': the zone {r} must lie inside the screen (0 to 1) and span at least {MinZoneSide} of it each way, or no touch is taken", file, "touchRectArea");
        if (touchZoneInverse && r.Width > 1f - MinZoneSide && r.Height > 1f - MinZoneSide)
            throw new AssetException($"{file}: field 'touchZoneInverse': the outside of the zone {r} leaves less than {MinZoneSide} of the screen, so no touch is taken", file, "touchZoneInverse");
    }
}
