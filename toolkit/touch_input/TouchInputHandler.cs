using QuarryGuard.Host;

namespace QuillonTools.TouchInput;

/// <summary>Orders a component class's steps among the others (lower first); the host's execution order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ScriptOrder : ExecutionOrderAttribute
{
    public readonly int order;
    public ScriptOrder(int order) : base(order) => this.order = order;
}

public enum CursorMode
{
    NAV3D = 0,
    MENU = 1,
}

/// <summary>
/// The scene component that drives the shared <see cref="TouchManager"/>: each frame, while input is active, the
/// manager reads the host's touches. It updates before ordinary components, so finger readers see this frame.
/// </summary>
[ScriptOrder(-200)]
public class TouchInputHandler : Component
{
    // Class-level state belongs to one run of the host: a new host (a test, a restart) starts without either.
    static GameHost? _owner;
    static TouchInputHandler? _instance;
    static TouchManager? _touchManager;

    /// <summary>Lock the cursor in 3D navigation, free it in menus (<see cref="SetCursorMode"/>).</summary>
    public static bool USE_CURSOR_MODE;

    /// <summary>Settings the shared manager is made with; set in the scene.</summary>
    public TouchManagerSettings Settings;
    /// <summary>Activates input when the handler is created.</summary>
    public bool autoEnabledOnStart;

    Routine? _pendingActivation;

    public bool IsInputActive { get; private set; }

    public static TouchInputHandler? INSTANCE
    {
        get { SyncOwner(); return _instance; }
        private set { SyncOwner(); _instance = value; }
    }

    /// <summary>The shared manager, if it was made already (it is made on the first read of <see cref="TOUCH_MANAGER"/>).</summary>
    public static TouchManager? touchManager
    {
        get { SyncOwner(); return _touchManager; }
    }

    /// <summary>The shared manager, made on first use from the registered handler's settings; it then lives for the run.</summary>
    public static TouchManager TOUCH_MANAGER
    {
        get
        {
            SyncOwner();
            if (_touchManager != null) return _touchManager;
            var handler = _instance ?? throw new InvalidOperationException("no TouchInputHandler is registered: the scene needs one before fingers can be read");
            var settings = handler.Settings;
            if (settings == null)
            {
                Log.Warning($"TouchInputHandler on '{handler.Name}' has no Settings; using the default touch settings");
                settings = DataAsset.Create<TouchManagerSettings>("TouchManagerSettings");
            }
            return _touchManager = new TouchManager(settings);
        }
    }

    static void SyncOwner()
    {
        var host = GameHost.IsRunning ? GameHost.Current : null;
        if (host == _owner) return;
        _owner = host;
        _instance = null;
        _touchManager = null;
    }

    /// <summary>Always true: nothing has to get ready before the player controls the game.</summary>
    public bool PlayerControllerReady => true;

    protected override void OnCreate()
    {
        Register();
        if (autoEnabledOnStart)
        {
            CancelPending();
            IsInputActive = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) INSTANCE = null;
    }

    /// <summary>Registers this handler (removing an earlier one's object) and activates input.</summary>
    public virtual void Initialise()
    {
        Register();
        CancelPending();
        IsInputActive = true;
    }

    /// <summary>Nothing to reset in this handler; subclasses may add their own.</summary>
    public virtual void ResetControls() { }

    protected override void OnUpdate()
    {
        if (IsInputActive && touchManager is { } manager) manager.UpdateTouch();
    }

    void Register()
    {
        var earlier = INSTANCE;
        if (earlier != null && earlier != this && earlier.IsAlive()) SceneObject.Destroy(earlier.SceneObject);
        INSTANCE = this;
    }

    public void SetActive(bool value)
    {
        CancelPending();
        IsInputActive = value;
    }

    /// <summary>Sets the input state after <paramref name="delay"/> seconds of game time; a later call replaces a pending one.</summary>
    public void SetActiveWithDelay(bool value, float delay)
    {
        CancelPending();
        _pendingActivation = StartRoutine(Delayed(value, delay));
    }

    System.Collections.IEnumerator Delayed(bool value, float delay)
    {
        yield return new WaitSeconds(delay);
        _pendingActivation = null;
        SetActive(value);
    }

    void CancelPending()
    {
        _pendingActivation?.Stop();
        _pendingActivation = null;
    }

    public static void SetCursorMode(CursorMode mode)
    {
        if (!USE_CURSOR_MODE) return;
        Input.CursorLocked = mode == CursorMode.NAV3D;
    }
}
