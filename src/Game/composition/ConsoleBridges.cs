using Seekwood.Game.Creatures;
using Seekwood.Game.Map;
using Seekwood.Game.MissionsAndAdvisor;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Composition;

/// <summary>The map's hidden tap code opens the developer console.</summary>
public sealed class ConsoleOnMap : IDeveloperConsole
{
    public void Open() => DeveloperConsole.Show();
}

/// <summary>The console's switches reach the missions and the map's scene flow.</summary>
public sealed class ConsoleSwitches(MapSession a_session) : IConsoleSwitches
{
    public IReadOnlyList<string> QuestCharacterPictures() =>
        MissionCharactersConfig._characters.Where(c => !c.LoadFromStreamingAssets && c.File.Length > 0).Select(c => c.File).ToList();

    public void QuestTestMode() => MissionQueueController.TestMode = true;
    public void DiggerTestMode() => MissionQueueController.DiggerTestMode = true;
    public void PlayThisLand() => a_session.IsTestRun = true;
}

/// <summary>The console's cards switch is the creature cards' own developer switch.</summary>
public sealed class CardsCheatSwitch : ICardsCheat
{
    public bool IsCheat { get => CardsInfo.IsCheat; set => CardsInfo.IsCheat = value; }
}
