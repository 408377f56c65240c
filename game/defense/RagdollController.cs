using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Physics;

/// <summary>
/// Switches an enemy's body between animated (every part's body kinematic, the main collider on) and a ragdoll of
/// flung parts (every body dynamic, the main collider off). Switching back puts the parts at their rest pose, so a
/// pooled enemy comes back whole.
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
            if (!active && rb.Transform != Transform)
                rb.Transform.SetLocalPositionAndRotation(_restPositions[i], _restRotations[i]);
            rb.isKinematic = !active;
            if (active)
            {
                rb.AddForce(new Vector3(Rand.Range(-25f, 25f), 50f, 10f), ForceMode.Impulse);
                rb.AddTorque(Rand.InsideUnitSphere * 150f, ForceMode.Impulse);
            }
        }
    }
}
