using QuillonTools.Menus;

namespace Menus;

/// <summary>The game's Win screen.</summary>
public class Win : Menu
{
}
