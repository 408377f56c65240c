/*
 * Builds a small menu hierarchy and checks that the manager returns the very screens placed in its
 * list, whichever way they are looked up, and that asking for an absent list throws.
 */
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Menus;

namespace Game.Tests;

public class MenuListTests : HostTest
{
    [Fact]
    public void TheManagerHandsOutTheGamesScreensByName()
    {
        // Assigned inside the lambda below, so Batch has to run it before returning; the
        // assertions use both screens straight afterwards.
        Menus.Win win = null!;
        Menus.Tuto tuto = null!;
        _host.Batch(() =>
        {
            var root = new SceneObject("Menus", new RectTransform());
            root.AddComponent<Canvas>();
            win = new SceneObject("Win", root, new RectTransform()).AddComponent<Menus.Win>();
            tuto = new SceneObject("Tuto", root, new RectTransform()).AddComponent<Menus.Tuto>(m => m.showAtInit = true);
            var manager = root.AddComponent<MenuManager>();
            manager.menuList = new MenuList { win = win, tuto = tuto };
        });
        var list = MenuManager.Instance!.menuList;
        Assert.Same(win, list.Win);
        Assert.Same(tuto, MenuManager.Instance!.MenuList.tuto);
        list.win.Show(null, false, null, true);
        Assert.Equal(Menu.States.Shown, win.State);
        Assert.Same(win, MenuManager.Instance!.GetMenu<Menus.Win>());
    }

    [Fact]
    public void AManagerWithoutAListSaysSo()
    {
        var manager = new SceneObject("Menus").AddComponent<MenuManager>();
        // Reading the property is what throws, not creating the manager, so only the read sits in
        // the lambda.
        var e = Assert.Throws<InvalidOperationException>(() => manager.menuList);
        Assert.Contains("menu list", e.Message);
    }
}
