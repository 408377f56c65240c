using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

/// <summary>
/// Switches an enemy's body between animated (the parts' bodies out of the physics world, posed by the animator; the
/// main body kinematic with its collider on) and a ragdoll of flung parts (every body dynamic and in the world at the
/// pose the animation left it, the main collider off). Switching back puts the parts at their rest pose, so a pooled
/// enemy comes back whole. A living enemy's parts touch nothing (their layer meets only the ground), so they are
/// left out of the world rather than placed there every frame.
/// </summary>
public class RagdollController : Component
{
    /// <summary>Every body of the enemy and its parts, collected at the first run.</summary>
    [NotCopied] public List<Rigidbody> rbs = new();
    /// <summary>The body's animator.</summary>
    [NotCopied] public Animator? anim;
    /// <summary>The collider used while the enemy is alive.</summary>
    public Collider mainCollider;

    // rest poses of the parts (local to their parents), taken before any physics moved them
    Vector3[] _restPositions = Array.Empty<Vector3>();
    Quaternion[] _restRotations = Array.Empty<Quaternion>();
    bool _partsCollected, _collected;

    // the parts are listed when the enemy is made (a pool fills at the scene's build), not at its first hand-out in play
    protected override void OnCreate() => CollectParts();

    protected override void OnStart() => Collect();

    // back to the pool: the parts' bodies are switched off with it, so the next hand-out does not put them in the
    // world only for the set-up to take them out again
    protected override void OnDisable()
    {
        for (int i = 0; i < rbs.Count; i++)
            if (rbs[i].Transform != Transform) rbs[i].Enabled = false;
    }

    void CollectParts()
    {
        if (_partsCollected) return;
        _partsCollected = true;
        anim = GetComponent<Animator>();
        rbs.Clear();
        SceneObject.CollectInChildren(rbs, includeInactive: true);
        _restPositions = new Vector3[rbs.Count];
        _restRotations = new Quaternion[rbs.Count];
        for (int i = 0; i < rbs.Count; i++)
        {
            _restPositions[i] = rbs[i].Transform.LocalPosition;
            _restRotations[i] = rbs[i].Transform.LocalRotation;
        }
    }

    void Collect()
    {
        if (_collected) return;
        _collected = true;
        CollectParts();
        ActivateRagdoll(false);
    }

    /// <summary>Ragdoll on (parts dynamic and flung) or off (parts kinematic at rest, the main collider on).</summary>
    public void ActivateRagdoll(bool active)
    {
        // set-up may switch the ragdoll off before the first run has collected the parts
        if (!_collected) { Collect(); if (!active) return; }
        mainCollider.Enabled = !active;
        for (int i = 0; i < rbs.Count; i++)
        {
            var rb = rbs[i];
            bool part = rb.Transform != Transform;
            if (!active && part)
                rb.Transform.SetLocalPositionAndRotation(_restPositions[i], _restRotations[i]);
            rb.isKinematic = !active;
            if (part) rb.Enabled = active;
            if (active)
            {
                rb.AddForce(new Vector3(Rand.Range(-25f, 25f), 50f, 10f), ForceMode.Impulse);
                rb.AddTorque(Rand.InsideUnitSphere * 150f, ForceMode.Impulse);
            }
        }
    }
}
