using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Menus;

/// <summary>One row of the upgrade screen: the next price of its kind with a coin, or "MAX" at the top level.</summary>
public class UpgradeComponent : Component
{
    /// <summary>The text a row shows at the top level.</summary>
    public const string MaxText = "MAX";

    public UpgradeType type;
    /// <summary>The price label.</summary>
    public Label price;
    /// <summary>The coin shown next to a price.</summary>
    public Image coinImage;
    /// <summary>The row's buy button.</summary>
    public Button button;
    /// <summary>The price label's normal colour.</summary>
    public Color fontStartColor = Color.White;

    /// <summary>The colour of a price the balance does not cover.</summary>
    public static readonly Color Unaffordable = new(1f, 0f, 0f, 1f);

    /// <summary>Shows the next price of <paramref name="data"/>, red and disabled when unaffordable, or "MAX".</summary>
    public void Display(UpgradeData data)
    {
        coinImage.SceneObject.SetActive(true);
        if (data.ActualLevel + 1 >= data.ValueCost.Count)
        {
            price.text = MaxText;
            coinImage.SceneObject.SetActive(false);
            button.interactable = false;
            return;
        }
        int cost = data.ValueCost[data.ActualLevel + 1].Cost;
        button.interactable = true;
        price.text = cost.ToString();
        if (CurrencyManager.MoneyCount() < cost)
        {
            button.interactable = false;
            price.color = Unaffordable;
        }
        else price.color = fontStartColor;
    }

    /// <summary>The buy button: buys the next level and, when it did, refreshes every row of the screen.</summary>
    public void OnUpgradeClick()
    {
        UpgradeManager.Instance!.TryBuy(type, out bool bought);
        if (bought) MenuManager.Instance!.menuList.upgrade.DisplayData();
    }
}
