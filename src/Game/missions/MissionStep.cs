namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>One line of a mission: who speaks, what they say, and what they ask for or give.</summary>
public sealed class MissionStep
{
    public int index { get; set; }
    /// <summary>Text and character both empty: the dialog closes on such a step.</summary>
    public bool isEmpty { get; set; }
    public string character { get; set; } = "";
    public string text { get; set; } = "";
    public string item_id { get; set; } = "";
    public string reward { get; set; } = "";
    public string effect { get; set; } = "";

    public bool AsksForItem => item_id.Length > 0;
    public bool OffersReward => reward.Length > 0;
}
