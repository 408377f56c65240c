namespace QuarryGuard.Host.Interface;

/// <summary>A push button: a click (press and release on it, without dragging off into a scroll) calls <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>What a click calls: scene bindings (remapped by template copies) and listeners.</summary>
    public SceneEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button from code (does nothing when it is not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
