using QuillonTools.Menus;

namespace Menus;

/// <summary>The game's Tuto screen.</summary>
public class Tuto : Menu
{
}
