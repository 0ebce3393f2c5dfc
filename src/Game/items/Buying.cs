using System.Globalization;
using Seekwood.Game.Core;

namespace Seekwood.Game.Items;

/// <summary>
/// Paying for an item with coins. The catalogue's markers for "not for sale" and "for an ad" are
/// negative numbers, and a damaged catalogue may hold any other negative price: none of them is ever
/// a coin price, so nothing is sold for them and nothing ever pays the player for buying.
/// </summary>
public static class Buying
{
    /// <summary>What the item costs in coins in the current land, or -1 when coins cannot buy it.</summary>
    public static int CoinPrice(CollectionItem a_item)
    {
        int price = a_item.price;
        return price >= 0 ? price : -1;
    }

    /// <summary>Coins can buy it.</summary>
    public static bool IsForCoins(CollectionItem a_item) => CoinPrice(a_item) >= 0;

    /// <summary>Bought only by watching an ad.</summary>
    public static bool IsForAd(CollectionItem a_item) => a_item.price == CollectionItem.PRICE_AD;

    /// <summary>The player's coins reach the price (an item coins cannot buy is never affordable).</summary>
    public static bool CanAfford(CollectionItem a_item)
    {
        int price = CoinPrice(a_item);
        return price >= 0 && Storage.Coins >= price;
    }

    /// <summary>Takes the price once, read before anything changes; false (and nothing taken) when it cannot be paid.</summary>
    public static bool TryPay(CollectionItem a_item, out int a_paid)
    {
        a_paid = CoinPrice(a_item);
        if (a_paid < 0 || Storage.Coins < a_paid) { a_paid = 0; return false; }
        Storage.Coins -= a_paid;
        return true;
    }

    /// <summary>A coin amount as every screen shows it: thousands grouped with ",".</summary>
    public static string CoinText(int a_coins) => RewardParser.GroupThousands(a_coins.ToString(CultureInfo.InvariantCulture));

    /// <summary>The price as a screen shows it: "0" for a free item, the grouped coins otherwise.</summary>
    public static string PriceText(CollectionItem a_item, bool a_free) => a_free ? "0" : CoinText(Math.Max(0, CoinPrice(a_item)));
}
