using QuillonTools.Menus;

namespace Menus;

/// <summary>The game's ComboCount screen.</summary>
public class ComboCount : Menu
{
}
