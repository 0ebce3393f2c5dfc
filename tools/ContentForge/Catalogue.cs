/*
 * Turns hand-written tables of collections, missions, stories and characters into the text files
 * that a content folder ships. ForLand builds the items, collections and mission rows of one land,
 * drawing its random portals and prices from a generator keyed by seed and land.
 * ItemsAndCollections joins those lands with the core items and, once every land is present, the
 * rows from LongStory. The other builders produce translations, characters, configuration and the
 * egg mission. Nothing here writes to disk: the methods return strings or fresh lists, and Checker
 * later reads the finished files back and holds them to the same ids and counts.
 */
using System.Text;
using System.Text.Json;

namespace Seekwood.ContentForge;

/// <summary>The item catalogue with collections and missions, quest characters, translations, the release
/// configuration and the creature catalogue. Everything a land needs to be completed is placed into its
/// portals: 19 rune stones, the gem, every collection item and every mission item.</summary>
public static class Catalogue
{
    /// <summary>
    /// CheckConfig compares the sixth dot-separated component of the configured identifier with
    /// this value, so it must stay lower case and free of dots.
    /// </summary>
    public const string GAME_ID = "seekwood";
    /// <summary>
    /// Exactly five components stand before the game id, which puts the id at index 5 after a split
    /// on dots. Adding or removing a component in the prefix makes CheckConfig report the
    /// configuration.
    /// </summary>
    public const string APP_ID = "com.quietfern.games.desktop.hiddenobject." + GAME_ID;
    /// <summary>
    /// Must lie outside the range of mission row numbers, because CheckFirstEggMission reports an
    /// id from 0 up to the row count less one. With four lands there are 48 short-mission rows and
    /// 28 story rows, so 0 to 75 are taken.
    /// </summary>
    public const int FIRST_EGG_MISSION_ID = 9000;
    /// <summary>
    /// Reaching this count switches on the long stories in ItemsAndCollections and the
    /// game_complete text in TranslationsOverride. A higher number needs a theme with entries in
    /// COLLECTIONS, MISSIONS and LONG_STORIES for each added land, since the lookups by theme key
    /// throw on an absent one.
    /// </summary>
    public const int LAND_COUNT = 4;

    /// <summary>
    /// Portal is a comma-separated list of land-portal pairs such as "0-3,1-3", or empty for an
    /// item that lies in no portal. Price is text because it may be a number or an offer such as
    /// "ad:coins:50". Picture names the source image and is not written to the XML.
    /// </summary>
    public sealed record Item(string Id, string Name, string Type, string Description, string Portal, string Price, string Picture);

    /// <summary>
    /// Items must hold five ids, as ItemsAndCollections reads indices 0 to 4 directly. Each id has
    /// to match an item of the same land, or the checker reports the collection.
    /// </summary>
    public sealed record CollectionDef(string Name, string Reward, int Land, string[] Items);

    /// <summary>
    /// File is a picture name without its extension: the checker looks for it as
    /// questcharacters/File.png. Picture is the source image and is left out of the written
    /// character list.
    /// </summary>
    public sealed record Character(string Id, string File, string Effect, string Picture);

    // five collections per theme, five pictures each
    private static readonly Dictionary<string, (string name, string[] pics)[]> COLLECTIONS = new()
    {
        ["cottage_interior"] = new[]
        {
            ("Tea Party", new[] { "teapot", "teacup-without-handle", "cupcake", "cookie", "honey-pot" }),
            ("Sewing Basket", new[] { "yarn", "thread", "sewing-needle", "safety-pin", "scissors" }),
            ("Writing Desk", new[] { "fountain-pen", "scroll", "envelope", "ledger", "love-letter" }),
            ("Toy Chest", new[] { "teddy-bear", "nesting-dolls", "yo-yo", "kite", "game-die" }),
            ("Music Hour", new[] { "violin", "accordion", "flute", "drum", "musical-score" }),
        },
        ["garden_at_dusk"] = new[]
        {
            ("Spring Blooms", new[] { "tulip", "rose", "sunflower", "hibiscus", "hyacinth" }),
            ("Kitchen Garden", new[] { "carrot", "tomato", "eggplant", "pea-pod", "broccoli" }),
            ("Orchard Harvest", new[] { "red-apple", "pear", "cherries", "peach", "grapes" }),
            ("Little Critters", new[] { "snail", "lady-beetle", "honeybee", "butterfly", "cricket" }),
            ("Garden Tools", new[] { "carpentry-saw", "ladder", "bucket", "gloves", "broom" }),
        },
        ["harbour"] = new[]
        {
            ("Catch of the Day", new[] { "fish", "tropical-fish", "blowfish", "lobster", "crab" }),
            ("Seashore Treasures", new[] { "spiral-shell", "coral", "oyster", "octopus", "jellyfish" }),
            ("Sailing Kit", new[] { "anchor", "compass", "telescope", "ring-buoy", "knot" }),
            ("Market Stall", new[] { "coconut", "banana", "pineapple", "lemon", "sushi" }),
            ("Travel Trunk", new[] { "luggage", "admission-tickets", "world-map", "postal-horn", "briefcase" }),
        },
        ["crystal_caves"] = new[]
        {
            ("Mining Gear", new[] { "pick", "hammer-and-pick", "flashlight", "rescue-workers-helmet", "toolbox" }),
            ("Alchemy Set", new[] { "alembic", "test-tube", "crystal-ball", "magic-wand", "microscope" }),
            ("Royal Hoard", new[] { "crown", "ring", "gem-stone", "money-bag", "coin" }),
            ("Ancient Relics", new[] { "amphora", "funeral-urn", "shield", "dagger", "bow-and-arrow" }),
            ("Cave Dwellers", new[] { "bat", "spider", "scorpion", "lizard", "snake" }),
        },
    };

    /// <summary>
    /// Indexed by a collection's position within its theme, so the third collection of each land
    /// gives a card_egg. A theme with a sixth collection would need a sixth reward here, otherwise
    /// ForLand runs past the end of the array.
    /// </summary>
    private static readonly string[] COLLECTION_REWARDS = { "item:potion_luck", "coins:400", "item:card_egg", "item:potion_coins", "coins:750" };

    // three missions per land: (title, character, two wanted pictures, reward, group)
    private static readonly Dictionary<string, (string title, string character, string intro, string[] pics, string reward, string thanks)[]> MISSIONS = new()
    {
        ["cottage_interior"] = new[]
        {
            ("Granny's Baking Day", "Marla", "Oh dear, I promised the whole village a picnic and my kitchen is in a muddle!", new[] { "bread", "butter" }, "item:potion_energy", "Lovely! Now the picnic can go ahead. Take this for your trouble."),
            ("The Silent Clock", "Fiona", "The old mantel clock has stopped. Without it nobody knows when tea is!", new[] { "mantelpiece-clock", "screwdriver" }, "coins:300", "Tick, tock! It is working again. Thank you!"),
            ("A Light in the Window", "Tom", "The evenings are getting dark. I need something to light the way home.", new[] { "candle", "old-key" }, "item:ring_earth", "Now everyone can find their way. You are a treasure!"),
        },
        ["garden_at_dusk"] = new[]
        {
            ("The Lantern Festival", "Reed", "Tonight is the lantern festival and my lanterns have blown all over the garden!", new[] { "red-paper-lantern", "jack-o-lantern" }, "item:potion_luck", "Look how they glow! The festival is saved."),
            ("Seeds for Spring", "Elda", "I want to plant a garden for the whole kingdom, but I have nothing to plant.", new[] { "seedling", "herb" }, "coins:350", "It will be the finest garden in the land!"),
            ("The Empty Nest", "Lia", "A little bird lost its nest in the storm. Can we help it?", new[] { "nest-with-eggs", "feather" }, "item:ring_wind", "The bird is singing again. Thank you, friend."),
        },
        ["harbour"] = new[]
        {
            ("Gone Fishing", "Orin", "The fleet sails at dawn and my tackle box is empty, blast it!", new[] { "fishing-pole", "hook" }, "item:potion_coins", "Now we are shipshape! Off you go with this."),
            ("Message in a Bottle", "Merrin", "A message from my sister is floating somewhere in the harbour.", new[] { "bottle-with-popping-cork", "newspaper" }, "coins:400", "She is coming home! I could kiss you."),
            ("Storm Warning", "Orin", "A storm is coming and I must warn the boats out at sea!", new[] { "megaphone", "canned-food" }, "item:ring_water", "Every boat is safe in the harbour. Well done!"),
        },
        ["crystal_caves"] = new[]
        {
            ("The Locked Vault", "Quill", "Deep in these caves lies a vault nobody has opened for a hundred years.", new[] { "key", "locked" }, "item:potion_luck", "Remarkable! History will remember you."),
            ("The Mage's Map", "Elwyn", "My map of the deep tunnels is torn and my lamp has gone out.", new[] { "scroll", "diya-lamp" }, "coins:450", "Now I can see the way. Many thanks, young one."),
            ("Gears of the Mountain", "Quill", "The old mine machine could carry us deeper, if only it worked.", new[] { "gear", "nazar-amulet" }, "item:ring_fire", "It rumbles back to life! Splendid work."),
        },
    };

    // one longer story per land, told from a late portal; written only into the catalogue that has every
    // land, after its last row, so no shipped mission's row (its id) ever moves.
    // (title, character, start portal, steps: text, wanted picture or "", reward or "")
    private static readonly Dictionary<string, (string title, string character, int start, (string text, string pic, string reward)[] steps)> LONG_STORIES = new()
    {
        ["cottage_interior"] = ("The Midwinter Feast", "Granny Maud", 16, new[]
        {
            ("The whole village is coming to my midwinter feast, and I have not baked a thing!", "", ""),
            ("First I need honey for the cakes. Could you find the honey pot?", "honey-pot", ""),
            ("Mm, that smells of summer. The oven is warm now.", "", ""),
            ("Every feast needs a pie. Is there one in the portals?", "pie", ""),
            ("Now I only need the bell to call everyone to the table.", "bell", ""),
            ("Listen to it ring! Here they all come through the snow.", "", ""),
            ("You have been a wonderful help. Take this, with my thanks.", "", "coins:500"),
        }),
        ["garden_at_dusk"] = ("The Kite Contest", "Princess Elin", 16, new[]
        {
            ("The kite contest is tonight, and my kite is lost somewhere in the hedges!", "", ""),
            ("Could you find a kite for me? Any kite will fly.", "kite", ""),
            ("It is lovely! But it needs a tail to fly straight.", "", ""),
            ("A ribbon would make the perfect tail. Is there one in a portal?", "ribbon", ""),
            ("There! Now the evening wind can take it.", "", ""),
            ("It flew higher than the lanterns. First prize is ours!", "", ""),
            ("Half the prize is yours. Here you are!", "", "item:potion_luck"),
        }),
        ["harbour"] = ("The Lost Compass", "Captain Marlow", 16, new[]
        {
            ("Ahoy! My ship cannot sail: my compass is gone and the anchor chain broke.", "", ""),
            ("Find me a compass, friend. I cannot steer without one.", "compass", ""),
            ("North is north again! Now for the anchor.", "anchor", ""),
            ("Heave! She will hold fast in any storm now.", "", ""),
            ("The crew will want a feast. A bucket for the catch, if you can find one.", "bucket", ""),
            ("We sail at dawn, thanks to you.", "", ""),
            ("Take this sea charm. It brings rain whenever you need it.", "", "item:ring_water"),
        }),
        ["crystal_caves"] = ("The Crystal Heart", "Alder the Mage", 16, new[]
        {
            ("The crystal at the heart of these caves has gone dark. Without it the tunnels fall silent.", "", ""),
            ("I need a crystal ball to see what has happened. Could you find one?", "crystal-ball", ""),
            ("I see it now: a gem has fallen from the crystal's crown.", "", ""),
            ("Find the fallen gem and we can set it back.", "gem-stone", ""),
            ("It needs a sharp pick to fit it into the stone.", "pick", ""),
            ("Light is spreading through every tunnel again!", "", ""),
            ("The caves owe you their light. Take this, it will keep you warm.", "", "item:ring_fire"),
        }),
    };

    /// <summary>A land's longer story: its mission items (placed in the portals after its start) and its rows.</summary>
    public static (List<Item> items, List<List<(string k, string v)>> rows) LongStory(int a_land)
    {
        // The speaker is taken as written in the table, without going through Speaker.
        var (title, ch, start, steps) = LONG_STORIES[Land.ThemeFor(a_land).Key];
        var items = new List<Item>();
        var rows = new List<List<(string k, string v)>>();
        // Counts the wanted pictures met so far, not the steps, so that steps of plain talk leave
        // no gaps between the portals used.
        int placed = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            var (text, pic, reward) = steps[i];
            string id = "";
            if (pic.Length > 0)
            {
                // The mission form of the id keeps the story's item apart from a collection item
                // with the same picture. The honey pot belongs to both in the cottage theme, and
                // in land 0 the two ids are l0_honey_pot and l0_m_honey_pot.
                id = ItemId(a_land, pic, true);
                // Items go into consecutive portals after the story's start. With start 16 the
                // three wanted pictures land in portals 17, 18 and 19. Portal 19 is the last of a
                // land, so a fourth picture would be held at 19 too.
                items.Add(new Item(id, Names.Title(Names.Readable(pic)), "missionitem", "Wanted by " + ch + ".", a_land + "-" + Math.Min(19, start + 1 + placed++), "120", pic));
            }
            // Only the first row carries a portal, and readers of the rows take a portal as the
            // start of a new mission. Giving a later row one would split the story in two.
            var row = i == 0 ? new List<(string, string)> { ("portal", a_land + "-" + start), ("title", title), ("group", "") } : new List<(string, string)>();
            // A step without a wanted picture passes an empty id, which still gives the row an
            // item_id attribute, only with no value.
            row.AddRange(Step(ch, text, id, reward));
            rows.Add(row);
        }
        return (items, rows);
    }

    /// <summary>Our own stand-ins for the quest characters, used while the resource generator that paints
    /// them is not part of the build: same ids, emoji portraits.</summary>
    public static readonly Character[] FALLBACK_CHARACTERS =
    {
        new("Fiona", "Fiona", "sparkle", "woman-fairy-default"),
        new("Tom", "Tom", "", "boy-default"),
        new("Marla", "Marla", "", "cook-default"),
        new("Reed", "Reed", "", "farmer-default"),
        new("Elda", "Elda", "", "princess-default"),
        new("Lia", "Lia", "", "girl-default"),
        new("Quill", "Quill", "", "scientist-default"),
        new("Merrin", "Merrin", "", "person-merpeople-default"),
        new("Orin", "Orin", "", "detective-default"),
        new("Elwyn", "Elwyn", "sparkle", "man-mage-default"),
    };

    /// <summary>The quest characters: painted by the resource generator when it is in the build.</summary>
    public static IReadOnlyList<Character> CHARACTERS => ResourceHooks.Characters() ?? FALLBACK_CHARACTERS;

    /// <summary>Items the code names, with their kinds and prices.</summary>
    public static List<Item> CoreItems(int a_lands)
    {
        // Lists portals 0 to 18 of each land, as in "0-0,0-1" up to "0-18" and then "1-0". That is
        // 19 stones per land, the exact number CheckCatalogue demands. Portal 19 gets no stone
        // because the gem lies there.
        var runes = string.Join(",", Enumerable.Range(0, a_lands).SelectMany(l => Enumerable.Range(0, 19).Select(p => l + "-" + p)));
        var list = new List<Item>
        {
            new("ring_fire", "Fire Ring", "ring", "Burns away the mist around a hidden object.", "", "60", "fire"),
            new("ring_water", "Water Ring", "ring", "A wave washes a hidden object into view.", "", "60", "droplet"),
            new("ring_wind", "Wind Ring", "ring", "A gust of wind points at a hidden object.", "", "60", "tornado"),
            new("ring_earth", "Earth Ring", "ring", "The ground shakes a hidden object loose.", "", "60", "mountain"),
            new("potion_energy", "Energy Potion", "potion", "Energy comes back ten times as fast for 1 hour.", "", "250", "test-tube"),
            new("potion_luck", "Luck Potion", "potion", "Better portal rewards for 30 minutes.", "", "300", "four-leaf-clover"),
            new("potion_coins", "Coin Potion", "potion", "Coin piles on every portal for 1 hour.", "", "250", "money-bag"),
            new("rune_stone", "Rune Stone", "portal", "Opens the next portal.", runes, "300", "rune"),
            new("energy_50", "Energy Drink", "energy", "Refills 50 energy.", "", "175", "high-voltage"),
            new("energy_100", "Big Energy Drink", "energy", "Refills 100 energy.", "", "300", "battery"),
            new("unlimited_energy", "Unlimited Energy", "energy", "Play as much as you like, for ever.", "", "6000", "infinity"),
        };
        // One gem per land, in that land's last portal. The checker wants the type "land" and
        // exactly one gem_N counted in land N, over portals and rewards together.
        for (int l = 0; l < a_lands; l++)
            list.Add(new("gem_" + l, "Gem of " + Land.ThemeFor(l).LandName, "land", "Opens the way to the next land.", l + "-19", "", "gem"));
        return list;
    }

    /// <summary>
    /// These ids are kept out of the main catalogue: the checker joins it with the shipped item
    /// files and reports an id found in both as present twice. Rewards such as "item:card_egg"
    /// depend on this list, as do the element ids in the checker's NAMED_IDS.
    /// </summary>
    public static List<Item> CreatureItems() => new()
    {
        new("card_egg", "Creature Egg", "egg", "Hatch it with elements into a creature card.", "", "500", "egg"),
        new("element_air", "Air", "element", "An element for hatching eggs.", "", "80", "tornado"),
        new("element_earth", "Earth", "element", "An element for hatching eggs.", "", "80", "mountain"),
        new("element_fire", "Fire", "element", "An element for hatching eggs.", "", "80", "fire"),
        new("element_void", "Void", "element", "An element for hatching eggs.", "", "80", "crescent-moon"),
        new("element_water", "Water", "element", "An element for hatching eggs.", "", "80", "droplet"),
    };

    /// <summary>
    /// The price "ad:coins:50" is an offer, not a number: the checker reads what follows "ad:" as a
    /// reward, here 50 coins. Both ids are also among those the checker requires by name.
    /// </summary>
    public static List<Item> ExternalItems() => new()
    {
        new("coins_ad", "Free Coins", "currency", "Watch a short video for 50 coins.", "", "ad:coins:50", "coin"),
        new("no_ads", "No Ads", "chest", "Play without ads between scenes.", "", "9000", "no-entry"),
    };

    /// <summary>
    /// What ForLand yields for one land. Items mixes collection and mission items, Collections
    /// refers to them by id, and Rows strings all missions of the land together, a row with a
    /// portal marking where the next one begins.
    /// </summary>
    public sealed class LandData
    {
        public List<Item> Items = new();
        public List<CollectionDef> Collections = new();
        /// <summary>Mission rows: attributes in order.</summary>
        public List<List<(string k, string v)>> Rows = new();
    }

    /// <summary>
    /// The land number keeps one picture used in two lands apart, and "_m_" keeps a mission's copy
    /// apart from a collection's. In land 2, "tropical-fish" becomes l2_tropical_fish for a
    /// collection and l2_m_tropical_fish for a mission.
    /// </summary>
    public static string ItemId(int a_land, string a_pic, bool a_mission) => "l" + a_land + (a_mission ? "_m_" : "_") + a_pic.Replace('-', '_');

    /// <summary>
    /// Depends only on the seed and the land number, not on how many lands are being written, so a
    /// land's rows and items are built the same way for a small catalogue and for the full one.
    /// </summary>
    public static LandData ForLand(int a_seed, int a_land)
    {
        var t = Land.ThemeFor(a_land);
        // Used for collection items alone, in a fixed order: portal first, then price, for each
        // picture in turn. An extra draw or a changed order would shift the values of the items
        // after it. Missions take no random numbers.
        var r = Rng.For(a_seed, "catalogue", a_land);
        var d = new LandData();
        var cols = COLLECTIONS[t.Key];
        for (int k = 0; k < cols.Length; k++)
        {
            var ids = new List<string>();
            for (int i = 0; i < 5; i++)
            {
                string pic = cols[k].pics[i];
                // Later collections and later pictures sit deeper in the land. The third
                // collection (k = 2) puts its fourth picture (i = 3) at 1 + 6 + 6 = 13 plus the
                // draw. The last picture of the fifth collection starts from 21, which the cap
                // brings back to portal 19.
                int portal = Math.Min(19, 1 + k * 3 + i * 2 + r.I(0, 2));
                string id = ItemId(a_land, pic, false);
                string name = Names.Title(Names.Readable(pic));
                // Prices begin at 90 and rise in steps of ten with the draw. The portal text must
                // keep the land-portal form, as the checker splits it on the dash.
                d.Items.Add(new Item(id, name, "collectable", "Part of the " + cols[k].name + " collection.", a_land + "-" + portal, (90 + 10 * r.I(0, 5)).ToString(), pic));
                ids.Add(id);
            }
            // The ids are handed over in picture order, so item1 to item5 in the XML follow the
            // table.
            d.Collections.Add(new CollectionDef(cols[k].name, COLLECTION_REWARDS[k], a_land, ids.ToArray()));
        }
        var ms = MISSIONS[t.Key];
        // Start portals of the missions, one per table entry, so a theme can have at most three
        // missions without a longer array. With the offsets used below, the wanted items fall in
        // portals 3 and 5, 8 and 10, and 13 and 15.
        int[] starts = { 2, 7, 12 };
        for (int m = 0; m < ms.Length; m++)
        {
            var (title, wanted, intro, pics, reward, thanks) = ms[m];
            // Three missions per land make land * 3 + m a running number over all lands: the
            // second mission of land 2 is number 7. Speaker uses it to vary the replacement when
            // the wanted character is not listed.
            string ch = Speaker(wanted, a_land * 3 + m);
            // The first mission stands alone with an empty group, while the second and third share
            // one, such as "land1_story".
            string group = m >= 1 ? "land" + a_land + "_story" : "";
            // This opening row alone holds portal, title and group. The rows added after it belong
            // to the same mission until the next row with a portal.
            var row0 = new List<(string, string)> { ("portal", a_land + "-" + starts[m]), ("title", title), ("group", group) };
            row0.AddRange(Step(ch, intro, "", ""));
            d.Rows.Add(row0);
            for (int i = 0; i < pics.Length; i++)
            {
                string id = ItemId(a_land, pics[i], true);
                string name = Names.Readable(pics[i]);
                // Items lie one and three portals after the mission's start, so they are met only
                // once the mission's own portal has been passed. The cap guards against a start so
                // late that the sum would exceed portal 19.
                d.Items.Add(new Item(id, Names.Title(name), "missionitem", "Wanted by " + ch + ".", a_land + "-" + Math.Min(19, starts[m] + 1 + i * 2), "120", pics[i]));
                // "the" reads right for every name: a bread, a butter and an egg would not
                string ask = i == 0 ? $"Could you find the {name} for me? It must be in one of the portals." : $"Wonderful! Now I only need the {name}.";
                // The row names the item through the same id as the item record just added. Were
                // the two built differently, the checker would report a mission asking for an item
                // that does not exist.
                d.Rows.Add(Step(ch, ask, id, ""));
            }
            // The closing row asks for nothing and is the one row of the mission with a reward.
            d.Rows.Add(Step(ch, thanks, "", reward));
        }
        return d;
    }

    /// <summary>The character who tells a mission: the one written for it when the character list has
    /// them, else one of the listed characters (never the advisor), chosen by the mission's number.</summary>
    public static string Speaker(string a_wanted, int a_missionNumber)
    {
        // The character list is fetched afresh on each call, since CHARACTERS asks ResourceHooks
        // every time. With the fallback list all speakers named in MISSIONS are found, and no
        // replacement is made.
        var ids = CHARACTERS.Select(c => c.Id).ToList();
        if (ids.Contains(a_wanted)) return a_wanted;
        var others = ids.Where(i => i != "Fiona").ToList();
        // The empty case is caught first, as a remainder by zero would throw. With nine others,
        // mission 11 goes to index 2. The number must not be negative, which holds for the land *
        // 3 + m passed by ForLand.
        return others.Count == 0 ? "Fiona" : others[a_missionNumber % others.Count];
    }

    /// <summary>
    /// All five attributes are written even when empty, and opening rows put portal, title and
    /// group in front of them. The order of the pairs is the order of the attributes in the file.
    /// </summary>
    private static List<(string k, string v)> Step(string a_char, string a_text, string a_item, string a_reward) =>
        new() { ("character", a_char), ("text", a_text), ("item_id", a_item), ("reward", a_reward), ("effect", "") };

    /// <summary>
    /// Name and description may contain an ampersand, because the game decodes entities in item
    /// records. The id, type, portal and price go in unescaped and so must hold neither a double
    /// quote nor an ampersand.
    /// </summary>
    private static void AppendItem(StringBuilder sb, Item it) =>
        sb.Append($"<item id=\"{it.Id}\" name=\"{XmlOut.Attr(it.Name, true)}\" type=\"{it.Type}\" description=\"{XmlOut.Attr(it.Description, true)}\" portal=\"{it.Portal}\" price=\"{it.Price}\" />\n");

    /// <summary>
    /// Writes the same item form as the full catalogue, but without collections and missions, in
    /// the order given.
    /// </summary>
    public static string ItemsXml(IEnumerable<Item> a_items)
    {
        var sb = new StringBuilder("<data>\n<items>\n");
        foreach (var it in a_items) AppendItem(sb, it);
        sb.Append("</items>\n</data>\n");
        return sb.ToString();
    }

    /// <summary>The catalogue file for lands 0 to a_lands-1.</summary>
    public static string ItemsAndCollections(int a_seed, int a_lands)
    {
        // ToList builds each land once. Without it the loops over items, collections and missions
        // below would each run ForLand again.
        var lands = Enumerable.Range(0, a_lands).Select(l => ForLand(a_seed, l)).ToList();
        // the longer stories come with the catalogue that has every land (see LONG_STORIES)
        var stories = a_lands >= LAND_COUNT ? Enumerable.Range(0, LAND_COUNT).Select(LongStory).ToList() : new();
        var sb = new StringBuilder("<data>\n<items>\n");
        // Core items come first, then the lands in order, then the stories, so a longer catalogue
        // adds its land items behind the earlier ones.
        foreach (var it in CoreItems(a_lands)) AppendItem(sb, it);
        foreach (var ld in lands) foreach (var it in ld.Items) AppendItem(sb, it);
        foreach (var st in stories) foreach (var it in st.items) AppendItem(sb, it);
        sb.Append("</items>\n<collections>\n");
        // A collection's name is not decoded by the game's reader, so Attr is called without
        // entities here and throws if a name contains an ampersand.
        foreach (var ld in lands)
            foreach (var c in ld.Collections)
                sb.Append($"<collection name=\"{XmlOut.Attr(c.Name)}\" reward=\"{c.Reward}\" land=\"{c.Land}\" item1=\"{c.Items[0]}\" item2=\"{c.Items[1]}\" item3=\"{c.Items[2]}\" item4=\"{c.Items[3]}\" item5=\"{c.Items[4]}\" />\n");
        sb.Append("</collections>\n<missions>\n");
        // The position of a row matters, since it serves as the mission's id. Each land adds 12
        // rows (three missions of four), so land 1 begins at row 12, and with four lands the
        // stories follow from row 48. Putting stories between lands would move the ids behind
        // them.
        foreach (var row in lands.SelectMany(ld => ld.Rows).Concat(stories.SelectMany(st => st.rows)))
            // the reader decodes entities only in a mission's title and texts
            sb.Append("<m " + string.Join(" ", row.Select(a => $"{a.k}=\"{XmlOut.Attr(a.v, a.k is "title" or "text")}\"")) + " />\n");
        sb.Append("</missions>\n</data>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Names only the lands that the catalogue covers. CheckLandNames wants land_0 up to the last
    /// one present and reports a name for the land after it.
    /// </summary>
    public static string TranslationsOverride(int a_lands)
    {
        var sb = new StringBuilder("<data>\n");
        for (int l = 0; l < a_lands; l++)
        {
            var t = Land.ThemeFor(l);
            sb.Append($"<t id=\"land_{l}\" text=\"{XmlOut.Attr(t.LandName, true)}\" />\n");
            // Each theme must supply at least 20 scene titles, one for each portal, or the index
            // runs past the end.
            for (int j = 0; j < 20; j++)
                sb.Append($"<t id=\"land_{l}_scene_{j}\" text=\"{XmlOut.Attr(t.SceneTitles[j], true)}\" />\n");
        }
        // Written for partial content as well, as "false", so the id has a value in both cases.
        sb.Append($"<t id=\"game_complete\" text=\"{(a_lands >= LAND_COUNT ? "true" : "false")}\" />\n");
        sb.Append("</data>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Attribute values are written as they stand, so ids, file names and effects must be free of
    /// double quotes and ampersands.
    /// </summary>
    public static string QuestCharactersXml()
    {
        var sb = new StringBuilder("<data>\n");
        foreach (var c in CHARACTERS) sb.Append($"<t id=\"{c.Id}\" file=\"{c.File}\" effect=\"{c.Effect}\" />\n");
        sb.Append("</data>\n");
        return sb.ToString();
    }

    /// <summary>
    /// CheckConfig ties several of these values down: the product name and core folder must match
    /// exactly, cloud saves and the creature game must be "true", and the two interstitial settings
    /// must be whole numbers. A change here needs the same change there.
    /// </summary>
    public static string Config() =>
        "<data>\n" +
        $"<GooglePlayID>{APP_ID}</GooglePlayID>\n" +
        "<ProductName>Seekwood</ProductName>\n" +
        "<CoreGameFolder>_hiddenobjectgame</CoreGameFolder>\n" +
        "<IsEasterRelease>false</IsEasterRelease>\n" +
        "<ExceptionsToForm>true</ExceptionsToForm>\n" +
        "<UseGooglePlayGames>true</UseGooglePlayGames>\n" +
        "<SecondsBetweenInterstitialAds>180</SecondsBetweenInterstitialAds>\n" +
        "<NoInterstitialsFirstPlays>6</NoInterstitialsFirstPlays>\n" +
        "<generic>\n<creaturegame>true</creaturegame>\n<influencemedia>false</influencemedia>\n<appsflyerkey></appsflyerkey>\n</generic>\n" +
        "</data>\n";

    /// <summary>The first egg mission (land 1, portal 0) in its JSON form.</summary>
    public static string FirstEggMission()
    {
        // The property names of these anonymous objects become the JSON keys, so renaming one
        // changes the file format. Both steps need the same properties in the same order and of
        // the same types, otherwise the array has no common type and does not compile.
        var steps = new[]
        {
            new { index = 0, isEmpty = false, character = "Fiona", text = "Welcome to a new land! Creatures live here too. They hatch from eggs.", item_id = "", reward = "", effect = "" },
            new { index = 1, isEmpty = false, character = "Fiona", text = "Here is your first creature egg. Add elements to hatch it!", item_id = "", reward = "item:card_egg", effect = "" },
        };
        // The checker reads Land, StartPortal, id and MissionSteps by exactly these names,
        // including the lower-case id.
        var m = new { Title = "Your First Egg", Land = 1, StartPortal = 0, MissionSteps = steps, id = FIRST_EGG_MISSION_ID, Reward = "item:card_egg", Group = "" };
        return JsonSerializer.Serialize(m, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    // creature clans for our own stand-in creature pictures: caption, and five creatures from weakest to
    // strongest with their elements (the resource generator paints the real ones with its catalogue)
    public static readonly (string clan, (string pic, string name, string element)[] cards)[] CLANS =
    {
        ("Forest Friends", new[] { ("hedgehog", "Bristle", "earth"), ("chipmunk", "Nutkin", "earth"), ("badger", "Burrowby", "earth"), ("fox", "Rusk", "fire"), ("bear", "Old Bramble", "earth") }),
        ("Sky Riders", new[] { ("dove", "Whisper", "air"), ("parrot", "Squawkins", "air"), ("owl", "Hoot", "void"), ("eagle", "Talon", "air"), ("phoenix-bird", "Cinderwing", "fire") }),
        ("Tide Folk", new[] { ("crab", "Pincher", "water"), ("blowfish", "Puff", "water"), ("seal", "Flopsy", "water"), ("dolphin", "Splash", "air"), ("spouting-whale", "Leviathan", "water") }),
        ("Ember Clan", new[] { ("lady-beetle", "Spark", "fire"), ("flamingo", "Blush", "fire"), ("tiger", "Stripe", "fire"), ("lion", "Mane", "earth"), ("dragon", "Emberjaw", "fire") }),
        ("Shadow Court", new[] { ("bat", "Flit", "void"), ("black-cat", "Midnight", "void"), ("raccoon", "Bandit", "void"), ("wolf", "Howl", "air"), ("ghost", "Boo", "void") }),
        ("Ancient Giants", new[] { ("turtle", "Shellby", "water"), ("dodo", "Dodger", "air"), ("sauropod", "Longneck", "earth"), ("mammoth", "Tusk", "water"), ("t-rex", "Rex", "fire") }),
    };
}
