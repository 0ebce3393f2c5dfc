/*
 * Works out progress figures on demand and keeps none of them, so a figure follows its source from
 * one read to the next. The refresh goes the other way: it makes the map's button initialise
 * again, or does nothing when there is no button.
 */
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.MissionsAndAdvisor;
using Seekwood.Game.UI;

namespace Seekwood.Game.Composition;

/// <summary>The counts of the progress screen, from the player state, the catalogue, the missions and the cards.</summary>
public sealed class ProgressCounts : IProgressCounts
{
    public int Lands => Storage.setCount;
    public int HighestUnlockedPortal => Storage.getHighestUnlockedScene(-1);
    public int UnlockedPortals => Storage.getUnlockedSceneCount();
    public int CollectionItems(bool a_onlyFound, int a_land) => ItemsAndCollections.getCollectionItemsCount(a_onlyFound, a_land);
    /// <summary>
    /// For a land with 12 missions, 5 of them completed, true gives 5 and false gives 12. The
    /// namespace is spelled out because plain Missions would mean this method.
    /// </summary>
    public int Missions(bool a_onlyCompleted, int a_land) =>
        a_onlyCompleted ? MissionsAndAdvisor.Missions.getCompletedMissions(a_land).Count : MissionsAndAdvisor.Missions.getLandMissions(a_land).Count;
    public int StarsInCurrentLand => Storage.StarsForLand(-1);
    public int TotalStars => Storage.TotalStars;
    public bool UseCreatureGame => ReleaseConfig.UseCreatureGame;
    public int TotalCards => CoreNeeds.Cards.Defined;
    public int UniqueCardsCollected => Storage.CardCount(-1);
}

/// <summary>The map's progress button reads the counts again.</summary>
public sealed class ProgressButtonOnMap : IProgressButton
{
    public void Refresh() => ProgressButtonController.Inst?.Init();
}
