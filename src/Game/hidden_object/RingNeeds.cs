namespace Seekwood.Game.HiddenObject;

/// <summary>Offers a ring the player has none of, so it can be bought during a play.</summary>
public interface IRingShop
{
    void OfferRing(string a_ringId);
}

/// <summary>What the ring row is given by the rest of the game; bound by the composition root.</summary>
public static class RingNeeds
{
    public static IRingShop Shop { get; private set; } = null!;

    public static void Bind(IRingShop? shop = null)
    {
        Shop = shop ?? Shop;
    }
}
