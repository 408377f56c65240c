using QuarryGuard.Host;
namespace QuillonTools.Menus.Transitions;

/// <summary>
/// Sets one parameter of the menu's animation controller, then waits <see cref="duration"/> seconds of game
/// (scaled) time: the animation plays on the controller's own clock, and the menu counts as shown or hidden after
/// the wait, whatever the animation does.
/// </summary>
public class Animator : Transition
{
    public enum ParameterTypes
    {
        Float = 0,
        Int = 1,
        Bool = 2,
        Trigger = 3,
    }

    [ValueRange(0, 10, Unit = "seconds")]
    public float duration = 0.25f;
    public ParameterTypes parameterType = ParameterTypes.Trigger;
    public string parameterName = "";
    public float parameterValueFloat = 0f;
    public int parameterValueInt = 0;
    public bool parameterValueBool = true;

    public override void Play(Menu menu, Action? callback = null)
    {
        var controller = FindController(menu);
        if (controller != null)
        {
            switch (parameterType)
            {
                case ParameterTypes.Float: controller.SetFloat(parameterName, parameterValueFloat); break;
                case ParameterTypes.Int: controller.SetInteger(parameterName, parameterValueInt); break;
                case ParameterTypes.Bool: controller.SetBool(parameterName, parameterValueBool); break;
                case ParameterTypes.Trigger: controller.SetTrigger(parameterName); break;
            }
        }
        Manager.PlayTransition(menu, WaitRoutine(duration, callback));
    }

    /// <summary>The first active animation controller on the menu's object or below it.</summary>
    static QuarryGuard.Host.Animator? FindController(Menu menu)
    {
        foreach (var a in menu.GetComponentsInChildren<QuarryGuard.Host.Animator>())
            if (a.IsActiveAndEnabled) return a;
        return null;
    }

    public override void SetToFrom(Menu menu) => Manager.StopTransition(menu);
    public override void SetToTo(Menu menu) => Manager.StopTransition(menu);
}
