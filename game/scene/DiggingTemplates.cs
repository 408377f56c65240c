using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;
using QuarryGuard.Host.Rendering;

namespace QuarryGuard.Builders;

/// <summary>The pooled templates of the digging area: the dirt cube and the bonus pick-up.</summary>
internal static class DiggingTemplates
{
    /// <summary>
    /// The dirt cube: a lit unit cube with a box collider and a body on layer "DigCube", a trail shown only in
    /// flight, and a listener that sends it back to the pool when the level is left.
    /// </summary>
    public static Digcube DirtCube(GameSceneContext ctx, Material look)
    {
        var o = SceneObject.CreateTemplate("DirtCube");
        o.Layer = GameLayers.DigCube;
        o.AddComponent<MeshRenderer>(r => { r.mesh = Mesh.Cube; r.material = look; });
        o.AddComponent<BoxCollider>();
        o.AddComponent<Rigidbody>(b =>
        {
            b.mass = 1f;
            b.isKinematic = true;
            b.angularDrag = 10f;
            b.drag = 0.2f;
        });
        var trail = o.AddComponent<TrailRenderer>(t =>
        {
            t.Enabled = false;
            t.emitting = false;
            t.time = 0.25f;
            t.startWidth = 0.35f;
            t.endWidth = 0f;
            t.startColor = new Color(1f, 0.88f, 0.55f, 0.85f);
            t.endColor = new Color(1f, 0.6f, 0.2f, 0f);
        });
        var cube = o.AddComponent<Digcube>(c =>
        {
            c.shovelLayer = GameLayers.Mask(GameLayers.Shovel);
            c.trail = trail;
        });
        GameSceneContext.Listen<OnLevelCompleteListener, object?>(o, ctx.Channels.onLevelComplete, cube, nameof(Digcube.OnLevelComplete));
        return cube;
    }

    /// <summary>
    /// The bonus pick-up: a gift box that is launched spinning from behind the machine, lands on the grass and is
    /// noticed by its trigger when the machine drives into it.
    /// </summary>
    public static Bonus BonusPickUp(GameSceneContext ctx, PartBuilder parts)
    {
        var o = SceneObject.CreateTemplate("Bonus");
        o.Layer = GameLayers.Bonus;
        parts.PartLocal(o, "Box", Mesh.Cube, Vector3.Zero, new Vector3(0.9f), new Color(0.35f, 0.55f, 0.98f));
        parts.PartLocal(o, "RibbonX", Mesh.Cube, Vector3.Zero, new Vector3(0.94f, 0.94f, 0.22f), new Color(1f, 0.85f, 0.2f));
        parts.PartLocal(o, "RibbonZ", Mesh.Cube, Vector3.Zero, new Vector3(0.22f, 0.94f, 0.94f), new Color(1f, 0.85f, 0.2f));
        parts.PartLocal(o, "Bow", Mesh.Sphere, new Vector3(0f, 0.52f, 0f), new Vector3(0.4f, 0.22f, 0.4f), new Color(1f, 0.85f, 0.2f));
        var solid = o.AddComponent<BoxCollider>(c => c.size = new Vector3(0.9f));
        o.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 1.4f; });
        o.AddComponent<Rigidbody>(b =>
        {
            // heavy enough that the launch impulse is a hop, with the spin damped quickly
            b.mass = 12f;
            b.angularDrag = 4f;
            b.drag = 0.3f;
        });
        var bonus = o.AddComponent<Bonus>(b =>
        {
            b.meshCollider = solid;
            b.onNewUpgradeProposed = ctx.Channels.onNewUpgradeProposed;
        });
        // a pick-up left lying in the field goes back to the pool before its level is unloaded
        GameSceneContext.Listen<OnLevelCompleteListener, object?>(o, ctx.Channels.onLevelComplete, bonus, nameof(Bonus.OnLevelComplete));
        return bonus;
    }
}
