using QuillonTools.Menus;

namespace Menus;

/// <summary>The game's Upgrade screen.</summary>
public class Upgrade : Menu
{
}
