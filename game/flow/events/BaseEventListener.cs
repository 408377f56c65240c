using System.Numerics;
using QuarryGuard.Host;

/// <summary>
/// Forwards every raise of its channel to the handlers bound to <see cref="Response"/> in the scene. It is
/// registered with the channel while it is enabled, so a listener on a pooled object answers only while its
/// object is in play.
/// </summary>
public abstract class BaseEventListener<T> : Component
{
    /// <summary>The channel listened to.</summary>
    public BaseEvent<T> Event;

    /// <summary>The handlers to call with each raised value.</summary>
    public SceneEvent<T> Response = new();

    // how many channel lists hold this listener now (kept by the channels; a copy starts unlisted)
    internal int registrations;

    /// <summary>Debug label colour, hexadecimal RGB.</summary>
    public string textColor = "FFFDD0";

    /// <summary>Sets the debug label colour; the base listener keeps its own.</summary>
    public virtual void SetTextColor() { }

    public virtual void OnEventRaised(T param) => Response.Invoke(param);

    /// <summary>Hands this listener's position and channel name to the debug drawing; nothing draws them in the game.</summary>
    public void SendPositionAndName(Transform t, string name) { }

    protected override void OnCreate() => SetTextColor();

    // A listener without a channel fails here with a null-reference error, as a missing reference does.
    protected override void OnEnable() => Event.RegisterListener(this);

    protected override void OnDisable() => Event.UnregisterListener(this);
}

public class VoidEventListener : BaseEventListener<object?> { }

public class IntEventListener : BaseEventListener<int> { }

public class FloatEventListener : BaseEventListener<float> { }

public class Vec3EventListener : BaseEventListener<Vector3> { }

/// <summary>The listener of the level-start channel, told apart by its green debug colour.</summary>
public class OnGameStartListener : VoidEventListener
{
    public string newColor = "34F541";

    public override void SetTextColor() => textColor = newColor;
}

/// <summary>The listener of the level-complete channel, told apart by its orange debug colour.</summary>
public class OnLevelCompleteListener : VoidEventListener
{
    public string newColor = "FFA400";

    public override void SetTextColor() => textColor = newColor;
}
