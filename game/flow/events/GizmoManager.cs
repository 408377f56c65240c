using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;

/// <summary>
/// A debug aid that collects the positions of named channel listeners. The game draws no labels for them:
/// <see cref="DrawText"/> is left empty, and nothing in the game adds listeners to it.
/// </summary>
public class GizmoManager : Component
{
    /// <summary>The label font.</summary>
    public Font? skin;
    public Camera? cam;
    public Color textColor = Color.White;
    public int size = 12;
    public float offset;

    public static GizmoManager? instance;

    /// <summary>Listener positions by name; a name added twice is an error of the dictionary.</summary>
    public static Dictionary<string, Transform> eventListeners = new();

    protected override void OnCreate() => instance = this;

    public void AddEventTransform(Transform t, string name) => eventListeners.Add(name, t);

    /// <summary>Draws a label at a world position; the game draws none.</summary>
    public static void DrawText(Font? guiSkin, string text, Vector3 position, Color? color = null, int fontSize = 0, float yOffset = 0) { }
}
