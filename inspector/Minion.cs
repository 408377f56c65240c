using QuarryGuard.Host;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Sextant;

/// <summary>One behaviour's panel in the inspector: its title, its method buttons and a grid of field editors.</summary>
public sealed class Minion : Component
{
    public SextantGUI? manager;
    public Label title;
    public RectTransform self;
    /// <summary>Parent of the field agents.</summary>
    public RectTransform fieldHolder;
    public GridLayoutGroup fieldLayout;
    public List<Agent> agents = new();
    /// <summary>The behaviour shown (the title is rebuilt from it on a resize).</summary>
    public Component? mono;

    public override string ToString() => $"Minion({(mono != null ? mono.GetType().Name : "?")}, {agents.Count} agents)";
}
