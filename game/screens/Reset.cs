using QuillonTools.Menus;

namespace Menus;

/// <summary>The game's Reset screen.</summary>
public class Reset : Menu
{
}
