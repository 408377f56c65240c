using QuillonTools.Menus;

namespace Menus;

/// <summary>The game's LevelGauge screen.</summary>
public class LevelGauge : Menu
{
}
