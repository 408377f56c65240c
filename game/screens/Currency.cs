using QuillonTools.Menus;

namespace Menus;

/// <summary>The game's Currency screen.</summary>
public class Currency : Menu
{
}
