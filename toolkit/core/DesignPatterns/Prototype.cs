using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Core.DesignPatterns;

/// <summary>
/// A template-and-clone pool for interface rows: the template deactivates itself when it first runs and stays only
/// as the model; <see cref="Clone"/> hands out an active copy (a released one when there is one), <see cref="Unclone"/>
/// deactivates a copy and gives it back to the template's pool. Destroying the template destroys its pooled copies.
/// </summary>
public abstract class Prototype<T> : Component where T : Prototype<T>
{
    [NotCopied] public T? clonedFrom;
    [NotCopied] public List<T> poolClones = new();

    public bool IsOriginal => clonedFrom == null;
    public bool isOriginal => IsOriginal;

    /// <summary>The template itself, or the template a clone comes from (following the chain back).</summary>
    public T Original => clonedFrom == null ? (T)this : clonedFrom.Original;
    public T original => Original;

    protected override void OnStart()
    {
        if (IsOriginal) SceneObject.SetActive(false);
    }

    protected override void OnEnable() => OnBecameActive();

    /// <summary>The reaction to becoming active.</summary>
    protected virtual void OnBecameActive() { }

    protected override void OnDestroyed()
    {
        foreach (var c in poolClones)
            if (c.IsAlive()) SceneObject.Destroy(c.SceneObject);
        poolClones.Clear();
        OnBecameDestroyed();
    }

    /// <summary>The reaction to destruction.</summary>
    protected virtual void OnBecameDestroyed() { }

    public virtual void OnClone() { }
    public virtual void OnUnclone() { }

    /// <summary>An active clone: the last released one of this object's pool, or a fresh copy beside it.</summary>
    public T Clone()
    {
        T clone;
        if (poolClones.Count > 0)
        {
            clone = poolClones[^1];
            poolClones.RemoveAt(poolClones.Count - 1);
        }
        else
        {
            var source = (T)this;
            if (Transform is not RectTransform sourceRect)
                throw new InvalidOperationException($"'{Name}' must be an interface element to be cloned");
            // copied while inactive: its creation steps run when it is activated below, already placed
            bool wasActive = SceneObject.ActiveSelf;
            if (wasActive) SceneObject.SetActive(false);
            var copyObject = SceneObject.Instantiate(SceneObject, Transform.Parent, worldPositionStays: false);
            if (wasActive) SceneObject.SetActive(true);
            var rect = (RectTransform)copyObject.Transform;
            rect.LocalPosition = sourceRect.LocalPosition;
            rect.LocalRotation = sourceRect.LocalRotation;
            rect.LocalScale = sourceRect.LocalScale;
            rect.anchorMin = sourceRect.anchorMin;
            rect.anchorMax = sourceRect.anchorMax;
            rect.pivot = sourceRect.pivot;
            rect.sizeDelta = sourceRect.sizeDelta;
            clone = copyObject.GetComponent<T>()!;
            clone.clonedFrom = source;
        }
        clone.SceneObject.SetActive(true);
        clone.OnClone();
        return clone;
    }

    /// <summary>Releases a clone into its template's pool; on the template itself, nothing.</summary>
    public void Unclone()
    {
        if (IsOriginal) return;
        SceneObject.SetActive(false);
        OnUnclone();
        Original.poolClones.Add((T)this);
    }
}
