namespace QuarryGuard.Host.Interface;

/// <summary>
/// An opacity group: its <see cref="alpha"/> multiplies the opacity of everything below it (groups multiply down
/// the tree); <see cref="blocksRaycasts"/> off lets the pointer pass through everything below it; and
/// <see cref="interactable"/> off disables the controls below it.
/// </summary>
public sealed class CanvasGroup : Component, IHasAlpha
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = value; }

    /// <summary>What the enabled groups on <paramref name="t"/> and above it say, multiplied and combined.</summary>
    public static void Evaluate(Transform t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (Transform? p = t; p != null; p = p.Parent)
        {
            var comps = p.SceneObject._components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= Math.Clamp(g.alpha, 0f, 1f);
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
    }
}
