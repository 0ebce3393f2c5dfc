namespace Seekwood.Game.Map;

/// <summary>
/// The tutorials' hold on the map's portals: while one is set only that portal of land 0 takes taps.
/// It belongs to one map scene, so a reload of the map lifts both.
/// </summary>
public sealed class PortalRestrictions
{
    /// <summary>Only portal 0 takes taps (the first-portal tutorial).</summary>
    public bool OnlyAllowedToTapFirstPortal { get; set; }
    /// <summary>Only portal 1 takes taps (set by the first rune stone's unlock, lifted by the level start screen).</summary>
    public bool OnlyAllowedToTapSecondPortal { get; set; }

    /// <summary>Some tutorial holds the taps to one portal.</summary>
    public bool AnyHeld => OnlyAllowedToTapFirstPortal || OnlyAllowedToTapSecondPortal;
}
