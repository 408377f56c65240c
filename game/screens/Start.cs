using QuillonTools.Menus;

namespace Menus;

/// <summary>The game's Start screen.</summary>
public class Start : Menu
{
}
