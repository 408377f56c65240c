using System.Numerics;

namespace QuarryGuard.Host.Rendering;

/// <summary>
/// Picks the clearest shot among its children: the child of highest priority whose line of sight to the look-at
/// target (the child's own, or the group's) is not blocked by a collider on <see cref="obstacleLayers"/>; when every
/// line is blocked, or there is no target, the child of highest priority. A new pick blends in with the group's blend.
/// </summary>
public sealed class ClearShotCamera : CameraGroup
{
    /// <summary>Layers whose colliders block a shot.</summary>
    public int obstacleLayers = Physics.Physics.DefaultRaycastLayers;
    /// <summary>Colliders this close to the target do not block (the target's own collider).</summary>
    public float targetClearance = 0.5f;

    readonly Func<VirtualCameraBase, bool> _clear;

    public ClearShotCamera() => _clear = HasClearShot;

    /// <summary>Whether nothing stands between the camera and its target.</summary>
    public bool HasClearShot(VirtualCameraBase cam)
    {
        var target = cam.lookAt.IsAlive() ? cam.lookAt : lookAt;
        if (!target.IsAlive()) return true;
        var from = cam.ViewState.Position;
        var to = target!.Position;
        var dir = to - from;
        float distance = dir.Length();
        if (distance <= targetClearance) return true;
        return !Physics.Physics.Raycast(from, dir / distance, out _, distance - targetClearance, obstacleLayers);
    }

    private protected override VirtualCameraBase? Pick(List<VirtualCameraBase> children, float dt) =>
        HighestPriority(children, _clear) ?? HighestPriority(children, null);
}

/// <summary>One rule of a <see cref="StateDrivenCamera"/>: while the animator is in this state, show this child.</summary>
public sealed class StateCameraInstruction
{
    public string state = "";
    public VirtualCameraBase? camera;
}

/// <summary>
/// Shows the child the animator's current state asks for (the first instruction whose state name matches); with
/// no match, the child of highest priority. A new pick blends in with the group's blend.
/// </summary>
public sealed class StateDrivenCamera : CameraGroup
{
    public Animator? animatedTarget;
    public List<StateCameraInstruction> instructions = new();

    private protected override VirtualCameraBase? Pick(List<VirtualCameraBase> children, float dt)
    {
        if (animatedTarget.IsAlive() && animatedTarget!.CurrentState is { } state)
            for (int i = 0; i < instructions.Count; i++)
            {
                var ins = instructions[i];
                if (ins.state == state.Name && ins.camera != null && children.Contains(ins.camera)) return ins.camera;
            }
        return HighestPriority(children, null);
    }
}

/// <summary>One step of a <see cref="BlendListCamera"/>: blend to this child, then hold it.</summary>
public sealed class BlendListInstruction
{
    public VirtualCameraBase? camera;
    /// <summary>Seconds the child is held once the blend to it began.</summary>
    public float hold = 2f;
    /// <summary>How the list blends to this child (ignored for the first step).</summary>
    public BlendDefinition blend = new(BlendStyle.EaseInOut, 1f);
}

/// <summary>
/// Plays a list of children in order from the moment it is enabled: each step blends to its child and holds it for
/// its hold time, then the next step begins; the last step stays, or the list starts again with <see cref="loop"/>.
/// </summary>
public sealed class BlendListCamera : CameraGroup
{
    public List<BlendListInstruction> instructions = new();
    public bool loop;

    float _time;
    int _step;

    /// <summary>The step playing now.</summary>
    public int CurrentStep => _step;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _time = 0f;
        _step = 0;
    }

    private protected override CameraState Combine(List<VirtualCameraBase> children, float dt)
    {
        if (instructions.Count == 0) return base.Combine(children, dt);
        if (Blender.HasOutput) _time += dt;
        while (_step < instructions.Count && _time >= instructions[_step].hold && (loop || _step < instructions.Count - 1))
        {
            _time -= instructions[_step].hold;
            _step = (_step + 1) % instructions.Count;
            if (instructions[_step].hold <= 0f) break;
        }
        var ins = instructions[_step];
        var pick = ins.camera != null && children.Contains(ins.camera) ? ins.camera : HighestPriority(children, null);
        Blender.Update(pick, ins.blend, dt);
        if (pick == null) return new CameraState(Transform.Position, Transform.Rotation, fieldOfView);
        return Blender.Output;
    }
}

/// <summary>
/// A weighted mix of its children: position, rotation and field of view averaged by <see cref="weights"/> (one
/// per child in child order; a missing weight counts as 0, and with all weights 0 the first child shows).
/// </summary>
public sealed class MixingCamera : CameraGroup
{
    public float[] weights = Array.Empty<float>();

    public override VirtualCameraBase? LiveChild => null;

    /// <summary>The weight of the child at <paramref name="index"/>.</summary>
    public float GetWeight(int index) => index >= 0 && index < weights.Length ? Math.Max(0f, weights[index]) : 0f;

    public void SetWeight(int index, float weight)
    {
        if (index >= weights.Length) Array.Resize(ref weights, index + 1);
        weights[index] = weight;
    }

    private protected override CameraState Combine(List<VirtualCameraBase> children, float dt)
    {
        if (children.Count == 0) return new CameraState(Transform.Position, Transform.Rotation, fieldOfView);
        CameraState mix = children[0].ViewState;
        float total = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            float w = GetWeight(i);
            if (w <= 0f) continue;
            total += w;
            // running weighted average: each child pulls the mix by its share of the weight so far
            mix = total == w ? children[i].ViewState : CameraState.Lerp(mix, children[i].ViewState, w / total);
        }
        return mix;
    }
}
