using System.Numerics;

namespace QuarryGuard.Host.Physics;

/// <summary>
/// The running host's physics, in the usual static form: queries into caller buffers, gravity and the layer
/// collision matrix. Everything goes to the host's <see cref="PhysicsWorld"/>.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>
    /// Looked up again on each use, so a replaced world is picked up at once; throws
    /// InvalidOperationException before a world attaches or after it shuts down.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.Require();

    public static Vector3 gravity
    {
        get => W.Gravity;
        // Also wakes the bodies, since resting ones would otherwise not respond to the new value.
        set => W.Gravity = value;
    }

    /// <summary>Whether queries see trigger colliders when they leave it to this setting (true by default).</summary>
    public static bool queriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    /// <summary>Push moved transforms into the world before each query; off by default (queries see the last step).</summary>
    public static bool autoSyncTransforms
    {
        get => W.AutoSyncTransforms;
        set => W.AutoSyncTransforms = value;
    }

    /// <summary>
    /// Pushes only moved transforms and changed layers; queued forces and kinematic moves still
    /// wait for the next step.
    /// </summary>
    public static void SyncTransforms() => W.SyncTransforms();

    /// <summary>
    /// Announces <paramref name="count"/> bodies about to be made at once (a level's field of cubes), so that the physics
    /// world makes its room for all of them now, in one go, instead of growing it again and again while they come.
    /// </summary>
    public static void ReserveBodies(int count) => W.Reserve.Expect(count);

    /// <summary>
    /// Symmetric: layers 3 and 5 clear bit 5 in row 3 and bit 3 in row 5. Layers outside 0 to 31
    /// throw, and saved contacts are dropped just before the next step.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// Passes the identity explicitly because a default Quaternion is all zeros, which is no
    /// rotation at all.
    /// </summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results) =>
        W.OverlapBox(center, halfExtents, results, Quaternion.Identity);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapBox(center, halfExtents, results, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The default mask includes layer 2, unlike CheckSphere with its defaults.
    /// </summary>
    public static int OverlapSphere(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphere(position, radius, results, layerMask, queryTriggerInteraction);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CheckBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The third positional argument is the distance: an int mask such as 1 &lt;&lt; 8 put there
    /// converts silently to a maxDistance of 256, with the default mask still in force.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);
}
