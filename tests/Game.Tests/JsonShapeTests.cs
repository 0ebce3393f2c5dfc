/*
 * Holds the build-time JSON code for missions and sign-in against the reflection serializer, then
 * feeds the mission reader damaged text. The shipped mission file is the base for both the
 * comparison and the random damage. Missions.ReadMission may end in three ways: a mission without
 * null parts, null for the JSON value null, or a JsonException. Any other exception fails a test.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Seekwood.Game.Cloud;
using Seekwood.Game.MissionsAndAdvisor;

namespace Seekwood.Game.Tests;

/// <summary>
/// The JSON the game reads and writes through build-time code (the native build has no reflection)
/// keeps exactly the shapes the reflection reader and writer had: the shipped mission file, the
/// sign-in body. Reflection is switched on here only to compare against it.
/// </summary>
public sealed class JsonShapeTests
{
    /// <summary>
    /// Names its resolver explicitly, so it works even where reflection is switched off as the
    /// serializer's default.
    /// </summary>
    private static readonly JsonSerializerOptions REFLECTION = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    private static string ShippedMission() =>
        File.ReadAllText(Path.Combine(RepoPaths.Shipped, Missions.FIRST_EGG_MISSION_FILE + ".txt"));

    /// <summary>
    /// The file is read by both readers and the two missions are compared as written JSON, which
    /// covers names, values and order in one string. Reading that string and writing it again must
    /// change nothing.
    /// </summary>
    [Fact]
    public void The_shipped_mission_file_reads_as_the_reflection_reader_read_it_and_writes_back_the_same()
    {
        var text = ShippedMission();
        var mission = Missions.ReadMission(text)!;
        var old = JsonSerializer.Deserialize<Mission>(text, REFLECTION)!;

        Assert.Equal("Your First Egg", mission.Title);
        Assert.Equal(9000, mission.id);
        Assert.Equal(old.MissionSteps.Count, mission.MissionSteps.Count);
        Assert.True(mission.MissionSteps.Count > 0);
        Assert.Equal(0, mission.CurrentStep);
        // the same fields, the same values, the same order, as both writers see it
        string mine = JsonSerializer.Serialize(mission, MissionJson.Default.Mission);
        Assert.Equal(JsonSerializer.Serialize(old, REFLECTION), mine);
        Assert.Equal(mine, JsonSerializer.Serialize(Missions.ReadMission(mine)!, MissionJson.Default.Mission));
        // and nothing of the file is lost on the way: every property it has comes back with its value
        using var file = JsonDocument.Parse(text);
        // Two readers that both drop a property would still agree with each other, so the output
        // is also held against the file itself.
        using var back = JsonDocument.Parse(mine);
        AssertHolds(file.RootElement, back.RootElement, "$");
    }

    /// <summary>Every value of <paramref name="a_file"/> stands in <paramref name="a_written"/> (which may say more).</summary>
    private static void AssertHolds(JsonElement a_file, JsonElement a_written, string a_where)
    {
        // The kind is checked first because the branches below call members that throw on another
        // kind. The path in a_where, such as "$.MissionSteps[0].text", tells which value failed.
        Assert.True(a_file.ValueKind == a_written.ValueKind, a_where);
        switch (a_file.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in a_file.EnumerateObject())
                {
                    // Names are matched with their case, and extra properties on the written side
                    // are ignored. Arrays, by contrast, must have the same length.
                    Assert.True(a_written.TryGetProperty(p.Name, out var w), a_where + "." + p.Name + " is missing");
                    AssertHolds(p.Value, w, a_where + "." + p.Name);
                }
                break;
            case JsonValueKind.Array:
                Assert.True(a_file.GetArrayLength() == a_written.GetArrayLength(), a_where);
                for (int i = 0; i < a_file.GetArrayLength(); i++) AssertHolds(a_file[i], a_written[i], a_where + "[" + i + "]");
                break;
            default:
                // Compares values rather than raw text, so a string that is merely escaped
                // differently still counts as equal.
                Assert.True(JsonElement.DeepEquals(a_file, a_written), a_where);
                break;
        }
    }

    /// <summary>
    /// The rows hold characters a writer may escape in more than one way: quotes, angle brackets,
    /// backslashes, ampersands, accented and Chinese letters, and control characters.
    /// </summary>
    [Theory]
    [InlineData("ada", "a good password")]
    [InlineData("Zoë \"the\" <b>", "p\\ss'w&rd\u00e9\u4e2d")]
    [InlineData("", "")]
    [InlineData("tab\there", "new\nline\u0001")]
    public void The_sign_in_body_is_the_bytes_the_reflection_writer_made(string a_name, string a_password)
    {
        byte[] body = CloudClient.Credentials(a_name, a_password);
        // The dictionary lists name before password, and that order matters because the whole text
        // is compared.
        var old = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["name"] = a_name, ["password"] = a_password }, REFLECTION);
        Assert.Equal(Encoding.UTF8.GetString(old), Encoding.UTF8.GetString(body));
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(a_name, doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(a_password, doc.RootElement.GetProperty("password").GetString());
    }

    /// <summary>
    /// Only the JSON value null gives no mission. Missing or null strings must come back non-null,
    /// and null steps must not remain in the list. "title" in lower case does not match Title, so
    /// it is ignored without an error.
    /// </summary>
    [Theory]
    [InlineData("null", false)]
    [InlineData("{}", true)]
    [InlineData("{\"Title\":null,\"MissionSteps\":null,\"Reward\":null,\"Group\":null}", true)]
    [InlineData("{\"MissionSteps\":[null,{\"text\":null,\"character\":null,\"item_id\":null,\"reward\":null,\"effect\":null},null]}", true)]
    [InlineData("{\"title\":\"lower case is another name\",\"Land\":1}", true)]
    public void A_damaged_mission_file_reads_without_holes(string a_text, bool a_mission)
    {
        var m = Missions.ReadMission(a_text);
        Assert.Equal(a_mission, m != null);
        if (m == null) return;
        Assert.NotNull(m.Title);
        Assert.NotNull(m.Reward);
        Assert.NotNull(m.Group);
        Assert.All(m.MissionSteps, s =>
        {
            Assert.NotNull(s);
            Assert.False(s.AsksForItem);
            // The joined text is empty only if none of the five fields holds any.
            Assert.Equal("", s.text + s.character + s.item_id + s.reward + s.effect);
        });
        Assert.Empty(m.StillNeededItems());
    }

    /// <summary>
    /// Covers empty and cut-off text, a wrong root, wrong types inside, and an id too large for an
    /// int (99999999999 against 2147483647). ThrowsAny also accepts types derived from
    /// JsonException, which the parser itself throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"Land\":\"one\"}")]
    [InlineData("{\"MissionSteps\":{}}")]
    [InlineData("{\"MissionSteps\":[1]}")]
    [InlineData("{\"id\":99999999999}")]
    public void A_mission_file_of_the_wrong_shape_is_refused_as_json(string a_text) =>
        Assert.ThrowsAny<JsonException>(() => Missions.ReadMission(a_text));

    [Fact]
    public void Thousands_of_damaged_mission_files_read_as_a_mission_or_a_json_error()
    {
        var bytes = Encoding.UTF8.GetBytes(ShippedMission());
        // A fixed seed makes a failing round repeatable.
        var rand = new Random(22);
        const string NASTY = "{}[]\",:0-.e\\nul";
        for (int round = 0; round < 3000; round++)
        {
            // Damage goes into a copy, so each round starts from the intact file with one to four
            // edits.
            var b = (byte[])bytes.Clone();
            int edits = 1 + rand.Next(4);
            for (int e = 0; e < edits; e++)
            {
                int at = rand.Next(b.Length);
                // One edit in three writes any byte; the others write a character that matters to
                // JSON, which reaches deeper into the reader than noise does.
                b[at] = rand.Next(3) == 0 ? (byte)rand.Next(256) : (byte)NASTY[rand.Next(NASTY.Length)];
            }
            // About one round in eight is also cut short, possibly to nothing. Invalid UTF-8
            // becomes replacement characters in GetString, so decoding does not throw.
            int cut = rand.Next(8) == 0 ? rand.Next(b.Length) : b.Length;
            var text = Encoding.UTF8.GetString(b, 0, cut);
            try
            {
                var m = Missions.ReadMission(text);
                if (m == null) continue;
                Assert.DoesNotContain(null, m.MissionSteps);
                Assert.NotNull(m.Title);
                // The counts do not matter; the calls show that a mission which was read can also
                // be walked without an exception.
                _ = m.AllItems().Count + m.StillNeededItems().Count;
            }
            catch (JsonException) { }
        }
    }
}
