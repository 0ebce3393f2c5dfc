using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>A quest character: the id steps name, its picture file and its default effects.</summary>
public sealed class MissionCharacter
{
    public string Name = "";
    public string File = "";
    /// <summary>One or more effect names joined by "|"; the first names the effect's display object.</summary>
    public string Effect = "";
    public bool LoadFromStreamingAssets;

    public override string ToString() => Name + "|" + File + "|" + Effect;
}

/// <summary>The quest characters of the content, with the treasure goblin that ships with the game.</summary>
public static class MissionCharactersConfig
{
    public const string FILE = "questcharacters/QuestCharacters";
    public const string GOBLIN = "Treasure Goblin";
    private const string ROWS = "data>0>t";

    public static List<MissionCharacter> _characters = new();

    public static void Init()
    {
        var list = new List<MissionCharacter>();
        var text = StreamingAssetLoader.Inst().LoadXML_Sync(FILE, false, false);
        var doc = XMLParser.Parse(text);
        var rows = doc.GetNodeList(ROWS);
        for (int i = 0; rows != null && i < rows.Count; i++)
        {
            string at = ROWS + ">" + i + ">@";
            list.Add(new MissionCharacter
            {
                Name = doc.GetValue(at + "id") ?? "",
                File = doc.GetValue(at + "file") ?? "",
                Effect = doc.GetValue(at + "effect") ?? "",
            });
        }
        if (list.Count == 0) Log.Info("<color=red>" + FILE + " lists no quest characters</color>");
        list.Add(new MissionCharacter { Name = GOBLIN, File = GOBLIN, LoadFromStreamingAssets = true });
        _characters = list;
    }

    public static void Dispose() => _characters = new List<MissionCharacter>();

    public static MissionCharacter? getCharacter(string a_id) => _characters.FirstOrDefault(c => c.Name == a_id);
}
