using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.Map;

namespace Seekwood.Game.Composition;

/// <summary>
/// Stand-ins for the subsystems the game does not have yet. Each keeps what the player gains (a chest
/// or an egg waits in the inventory) and otherwise does nothing, so the gap is plain to see here and
/// a subsystem that arrives replaces its one line in <see cref="GameComposition"/>.
/// </summary>
public static class NotYet
{
    public static readonly MissionsNotYet Missions = new();
    public static readonly AdvisorNotYet Advisor = new();
    public static readonly LandTravelNotYet LandTravel = new();

    public sealed class MissionsNotYet : IMissions, IMissionItems, IMissionsAtPortal
    {
        public void CharactersInit() { }
        public void UpdateMissions() { }
        public void CheckForLoopMissions() { }
        public void Init(Data.XMLNode a_catalogue) { }
        public bool IsItemUsedInCurrentLand(string a_id) => false;
        public bool ShowAt(int a_land, int a_portal, Action? a_onClosed) => false;
        public void AdvanceQuest(int a_code) => Log.Info("quest " + a_code + " advanced");
    }

    public sealed class AdvisorNotYet : IAdvisor, IAdvisorHint
    {
        public void Init(bool a_onMap) { }
        public void Show() { }
    }

    public sealed class LandTravelNotYet : ILandTravelRules
    {
        public bool OnlyStarsNeeded => false;
    }
}
