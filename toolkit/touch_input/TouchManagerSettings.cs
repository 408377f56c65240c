using QuarryGuard.Host;

namespace QuillonTools.TouchInput;

/// <summary>How the touch manager reads fingers. A data asset; the constructor gives the defaults.</summary>
public class TouchManagerSettings : DataAsset
{
    /// <summary>Only touches inside the zone are processed.</summary>
    public bool useRectZone = true;
    /// <summary>The zone is the outside of the rectangle.</summary>
    public bool touchZoneInverse = false;
    /// <summary>The zone, in fractions of the screen (origin at the bottom-left).</summary>
    public Rect touchRectArea = new(0, 0, 1, 1);
    /// <summary>Touches processed per frame; also the size of the per-finger tables (finger ids from 0 to this − 1).</summary>
    public int MaxSimultaneousTouch = 1;
    /// <summary>Process touches one by one even when two fingers are down.</summary>
    public bool overrideDoubleTouchMode = true;
    /// <summary>Compute pinch and turn while two fingers are down.</summary>
    public bool useTwoFingerTouch = false;
    /// <summary>Detect one move type per touch.</summary>
    public bool useMoveType = false;
    /// <summary>0..1, used by <see cref="TouchManager.ActivateMoveTypes"/>.</summary>
    public float moveTypeSensitivity = 0.5f;
    /// <summary>Split touch-up into drag and no-drag events.</summary>
    public bool useDragRestriction = false;
    /// <summary>Drag limit per axis, in fractions of the screen.</summary>
    public float dragTreshold = 0.1f;
    /// <summary>Longest hold (seconds) that still counts as a tap.</summary>
    public float TapTreshold = 0.1f;
    /// <summary>A swipe must end within this many seconds.</summary>
    public float swipeMaxDuration = 1f;
    /// <summary>Shortest swipe reported, pixels.</summary>
    public float swipeMinLength = 500f;
}
