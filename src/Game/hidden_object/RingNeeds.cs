using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>Offers a ring the player has none of, so it can be bought during a play.</summary>
public interface IRingShop
{
    void OfferRing(string a_ringId);
}

/// <summary>Until rings can be bought in a play, the empty ring button says so instead of doing nothing.</summary>
public sealed class RingShopNotYet : IRingShop
{
    public static readonly RingShopNotYet Instance = new();
    public const string CAPTION = "ring_shop_not_yet_header";
    public const string TEXT = "ring_shop_not_yet";

    /// <summary>The ring last asked for (a test reads it).</summary>
    public string lastOffered { get; private set; } = "";

    public void OfferRing(string a_ringId)
    {
        lastOffered = a_ringId;
        MessagePopup.show(CAPTION, TEXT);
    }
}

/// <summary>What the ring panel is given by the rest of the game; the composition root binds it once.</summary>
public static class RingNeeds
{
    public static IRingShop Shop { get; private set; } = RingShopNotYet.Instance;

    public static void Bind(IRingShop? a_shop = null)
    {
        if (a_shop != null) Shop = a_shop;
    }

    internal static void Reset() => Shop = RingShopNotYet.Instance;
}
