using QuarryGuard.Host;

namespace QuillonTools.Menus;

/// <summary>Beside a <see cref="Menu"/>: whether it takes part in the manager's invisible mode.</summary>
public class MenuVisibility : Component
{
    public bool InInvisibleList;
    Menu? _menu;

    public Menu? Menu => _menu.IsAlive() ? _menu : _menu = GetComponent<Menu>();
}
