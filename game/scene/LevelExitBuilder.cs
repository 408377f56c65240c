using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;
using static QuarryGuard.Host.Interface.InterfaceBuilder;

namespace QuarryGuard.Builders;

/// <summary>
/// A level template's exit: a gate whose leaf slides aside when the door opens, the crushed-cube counter floating
/// above it, and the trigger inside it that the machine drives into (live only once the door is open).
/// </summary>
public static class LevelExitBuilder
{
    /// <summary>The trigger's radius; the machine counts as gone once it can no longer touch it (<see cref="ExitTrigger.CurrentLeaveDistance"/>).</summary>
    public const float TriggerRadius = 2.2f;

    static readonly Color Frame = new(0.2f, 0.5f, 0.9f), Leaf = new(0.93f, 0.94f, 0.97f), Stripe = new(1f, 0.78f, 0.15f);

    public static LevelExit AddToLevel(GameSceneContext ctx, LevelBuild level)
    {
        var parts = new PartBuilder();
        var o = new SceneObject("LevelExit", level.Root);
        o.Transform.LocalPosition = level.File.ExitPoint();

        // the gate faces the field: posts either side, a lintel, a sliding leaf and a pad on the ground
        parts.PartLocal(o, "Pad", Mesh.Plane, new Vector3(0f, 0.01f, 0f), new Vector3(4.6f, 1f, 4.6f), new Color(0.28f, 0.32f, 0.4f));
        foreach (float side in new[] { -1f, 1f })
            parts.PartLocal(o, side < 0 ? "PostL" : "PostR", Mesh.Cube, new Vector3(1.9f * side, 1.4f, 0f), new Vector3(0.4f, 2.8f, 0.5f), Frame);
        parts.PartLocal(o, "Lintel", Mesh.Cube, new Vector3(0f, 2.95f, 0f), new Vector3(4.2f, 0.4f, 0.6f), Frame);
        parts.PartLocal(o, "LintelStripe", Mesh.Cube, new Vector3(0f, 2.95f, 0.31f), new Vector3(4.0f, 0.12f, 0.02f), Stripe);
        var door = parts.PartLocal(o, "Door", Mesh.Cube, new Vector3(0f, 1.35f, 0f), new Vector3(3.4f, 2.6f, 0.2f), Leaf);

        var trigger = new SceneObject("ExitTrigger", o) { Layer = GameLayers.Exit };
        trigger.Transform.LocalPosition = Vector3.Zero;
        trigger.AddComponent<CapsuleCollider>(c => { c.isTrigger = true; c.radius = TriggerRadius; c.height = 4f; c.center = new Vector3(0f, 1f, 0f); });
        trigger.AddComponent<ExitTrigger>();
        // a glow on the open door's pad
        parts.PartLocal(trigger, "Glow", Mesh.Plane, new Vector3(0f, 0.02f, 0f), new Vector3(3.6f, 1f, 3.6f), new Color(0.45f, 0.95f, 0.5f));

        var counterObject = NewObject("ExitCounter", o);
        counterObject.Transform.LocalPosition = new Vector3(0f, 4.2f, 0f);
        counterObject.Transform.LocalRotation = Rotations.Euler(50f, 0f, 0f);
        counterObject.Transform.LocalScale = new Vector3(0.012f);
        counterObject.AddComponent<Canvas>(c => { c.renderMode = RenderMode.WorldSpace; c.sortingOrder = -20; });
        counterObject.Rect().sizeDelta = new Vector2(420f, 110f);
        var pill = NewPanel(counterObject, "Pill", new Color(0.08f, 0.1f, 0.16f, 0.75f), 50f);
        pill.raycastTarget = false;
        pill.Rect().Span(Anchor.BottomLeft, Anchor.TopRight, Vector2.Zero, Vector2.Zero);
        var counter = NewLabel(counterObject, "Count", "0 / 0", 72f, Color.White);
        counter.Rect().Span(Anchor.BottomLeft, Anchor.TopRight, Vector2.Zero, Vector2.Zero);
        counter.wordWrap = false;
        counter.raycastTarget = false;

        return o.AddComponent<LevelExit>(e =>
        {
            e.counter = counter;
            e.exitTrigger = trigger;
            e.exitCounter = counterObject;
            e.door = door.Transform;
            e.triggerExit = trigger.Transform;
        });
    }
}
