namespace Seekwood.Game.HiddenObject;

/// <summary>The map's restriction of a new player to the portal the tutorial points at.</summary>
public interface IPortalRestrictions
{
    bool OnlyAllowedToTapSecondPortal { get; }
    void LiftSecondPortalRestriction();
}

/// <summary>Land travel's rule for the level start screen.</summary>
public interface ILandTravelRules
{
    /// <summary>Only stars are still needed to travel on, so a portal short of three stars says so.</summary>
    bool OnlyStarsNeeded { get; }
}

/// <summary>The advisor figure's hint on the level start screen.</summary>
public interface IAdvisorHint
{
    void Show();
}

/// <summary>The item detail panel.</summary>
public interface IItemDetail
{
    void Open(string a_id, int a_portal, bool a_buyingAllowed, bool a_free);
}

/// <summary>The creature game's element pickups in a play.</summary>
public interface ICreatureElements
{
    /// <summary>Creature cards are open to the player, one is owned and some are missing.</summary>
    bool ShouldAppear { get; }
}

/// <summary>What the level start screen and the play are given by the rest of the game; bound by the composition root.</summary>
public static class HiddenObjectNeeds
{
    public static IPortalRestrictions Portals { get; private set; } = null!;
    public static ILandTravelRules LandTravel { get; private set; } = null!;
    public static IAdvisorHint Advisor { get; private set; } = null!;
    public static IItemDetail ItemDetail { get; private set; } = null!;
    public static ICreatureElements Elements { get; private set; } = null!;

    public static void Bind(IPortalRestrictions? portals = null, ILandTravelRules? landTravel = null, IAdvisorHint? advisor = null,
        IItemDetail? itemDetail = null, ICreatureElements? elements = null)
    {
        Portals = portals ?? Portals;
        LandTravel = landTravel ?? LandTravel;
        Advisor = advisor ?? Advisor;
        ItemDetail = itemDetail ?? ItemDetail;
        Elements = elements ?? Elements;
    }
}
