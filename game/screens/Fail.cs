using QuillonTools.Menus;

namespace Menus;

/// <summary>The game's Fail screen.</summary>
public class Fail : Menu
{
}
