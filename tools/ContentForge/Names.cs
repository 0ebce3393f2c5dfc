/*
 * Turns the hyphenated name of a picture into words a person can read. A table of chosen names is
 * asked first, and a name it lacks is made readable by dropping "-default" and turning hyphens
 * into spaces. Title puts capitals on a name that is already readable, so it takes the result of
 * Readable and not the picture name: "fishing-pole" becomes "fishing rod" and then "Fishing Rod".
 * Both methods depend on nothing but their argument and the table, which is not changed once it is
 * built.
 */
namespace Seekwood.ContentForge;

/// <summary>Readable lower-case object names for picture file names (the player reads them in words mode).</summary>
public static class Names
{
    /// <summary>
    /// Keys are whole picture names, matched exactly and with regard to case. The entries are set
    /// through the indexer, so a key entered twice does not throw: the later entry silently wins.
    /// Several keys may share one name, as "lady-beetle" and "lady-beetle2" do, so a readable name
    /// cannot be traced back to a single picture or serve as a unique key. Some entries equal what
    /// the fallback would give ("test-tube"), but "yo-yo" needs its own, since the fallback would
    /// make it "yo yo".
    /// </summary>
    private static readonly Dictionary<string, string> RENAME = new()
    {
        ["magnifying-glass-tilted-left"] = "magnifying glass", ["magnifying-glass-tilted-right"] = "magnifying glass",
        ["womans-hat"] = "sun hat", ["mans-shoe"] = "shoe", ["womans-boot"] = "boot", ["hourglass-not-done"] = "hourglass",
        ["teacup-without-handle"] = "teacup", ["globe-showing-europe-africa"] = "globe", ["notebook-with-decorative-cover"] = "notebook",
        ["closed-mailbox-with-raised-flag"] = "mailbox", ["bottle-with-popping-cork"] = "bottle", ["leaf-fluttering-in-wind"] = "leaf",
        ["rescue-workers-helmet"] = "helmet", ["red-paper-lantern"] = "paper lantern", ["jack-o-lantern"] = "pumpkin lantern",
        ["hot-beverage"] = "mug", ["glass-of-milk"] = "glass of milk", ["pot-of-food"] = "stew pot", ["cooking"] = "frying pan",
        ["bowl-with-spoon"] = "bowl", ["fork-and-knife"] = "cutlery", ["baguette-bread"] = "baguette", ["cheese-wedge"] = "cheese",
        ["tear-off-calendar"] = "calendar", ["diya-lamp"] = "oil lamp", ["mantelpiece-clock"] = "mantel clock", ["closed-umbrella"] = "umbrella",
        ["adhesive-bandage"] = "plaster", ["musical-score"] = "sheet music", ["game-die"] = "dice", ["chess-pawn"] = "chess piece",
        ["wrapped-gift"] = "present", ["straight-ruler"] = "ruler", ["balance-scale"] = "scales", ["mouse-trap"] = "mousetrap",
        ["spider-web"] = "cobweb", ["ring-buoy"] = "life ring", ["fishing-pole"] = "fishing rod", ["nut-and-bolt"] = "bolt",
        ["hammer-and-pick"] = "hammer and pick", ["bow-and-arrow"] = "bow", ["money-bag"] = "money bag", ["canned-food"] = "tin can",
        ["beer-mug"] = "tankard", ["tropical-drink"] = "coconut drink", ["admission-tickets"] = "tickets", ["rolled-up-newspaper"] = "rolled newspaper",
        ["postal-horn"] = "post horn", ["crossed-swords"] = "swords", ["broken-chain"] = "broken chain", ["prayer-beads"] = "beads",
        ["nazar-amulet"] = "amulet", ["funeral-urn"] = "urn", ["nest-with-eggs"] = "nest with eggs", ["empty-nest"] = "empty nest",
        ["flying-disc"] = "flying disc", ["soccer-ball"] = "ball", ["billed-cap"] = "cap", ["sheaf-of-rice"] = "sheaf of wheat",
        ["ear-of-corn"] = "corn cob", ["leafy-green"] = "lettuce", ["bell-pepper"] = "pepper", ["hot-pepper"] = "chilli",
        ["pea-pod"] = "pea pod", ["lady-beetle"] = "ladybird", ["honeybee"] = "bee", ["carpentry-saw"] = "saw",
        ["round-pushpin"] = "map pin", ["pushpin"] = "drawing pin", ["spiral-shell"] = "sea shell", ["gem-stone"] = "gemstone",
        ["light-bulb"] = "light bulb", ["four-leaf-clover"] = "four leaf clover", ["fried-shrimp"] = "fried prawn", ["shrimp"] = "prawn",
        ["world-map"] = "old map", ["test-tube"] = "test tube", ["alembic"] = "alembic", ["hiking-boot"] = "hiking boot",
        ["diving-mask"] = "diving mask", ["red-apple"] = "red apple", ["green-apple"] = "green apple", ["green-book"] = "green book",
        ["blue-book"] = "blue book", ["orange-book"] = "orange book", ["closed-book"] = "red book", ["open-book"] = "open book",
        ["love-letter"] = "love letter", ["fountain-pen"] = "fountain pen", ["artist-palette"] = "paint palette", ["sewing-needle"] = "needle",
        ["safety-pin"] = "safety pin", ["teddy-bear"] = "teddy bear", ["nesting-dolls"] = "nesting dolls", ["framed-picture"] = "picture frame",
        ["old-key"] = "old key", ["wind-chime"] = "wind chime", ["top-hat"] = "top hat", ["kitchen-knife"] = "kitchen knife",
        ["honey-pot"] = "honey pot", ["crystal-ball"] = "crystal ball", ["yo-yo"] = "yo-yo", ["puzzle-piece"] = "puzzle piece",
        ["cherry-blossom"] = "cherry blossom", ["white-flower"] = "white flower", ["wilted-flower"] = "wilted flower",
        ["brown-mushroom"] = "brown mushroom", ["fallen-leaf"] = "fallen leaf", ["maple-leaf"] = "maple leaf", ["black-cat"] = "black cat",
        ["tropical-fish"] = "tropical fish", ["bottle"] = "bottle", ["magic-wand"] = "magic wand", ["lady-beetle2"] = "ladybird",
        ["magnet"] = "magnet", ["stopwatch"] = "stopwatch", ["alarm-clock"] = "alarm clock", ["sunglasses"] = "sunglasses",
        ["paperclip"] = "paperclip", ["battery"] = "battery", ["bookmark"] = "bookmark", ["label"] = "label", ["ticket"] = "ticket",
        ["candy"] = "sweet", ["bone"] = "bone", ["watch"] = "wristwatch", ["wrench"] = "spanner", ["flashlight"] = "torch",
        ["crown"] = "crown", ["purse"] = "purse", ["soap"] = "soap", ["toothbrush"] = "toothbrush", ["pill"] = "pill", ["jar"] = "jar",
        ["lollipop"] = "lollipop", ["cupcake"] = "cupcake", ["pretzel"] = "pretzel", ["scroll"] = "scroll", ["compass"] = "compass",
        ["hook"] = "hook", ["anchor"] = "anchor", ["chains"] = "chain", ["locked"] = "padlock", ["pick"] = "pickaxe", ["ice"] = "ice block",
        ["gear"] = "cog", ["toolbox"] = "toolbox", ["backpack"] = "backpack", ["microscope"] = "microscope", ["telescope"] = "telescope",
        ["shield"] = "shield", ["dagger"] = "dagger", ["skull"] = "skull", ["amphora"] = "amphora", ["coat"] = "coat", ["goggles"] = "goggles",
        ["megaphone"] = "megaphone", ["luggage"] = "suitcase", ["briefcase"] = "briefcase", ["clipboard"] = "clipboard",
        ["newspaper"] = "newspaper", ["sushi"] = "sushi", ["coconut"] = "coconut", ["volleyball"] = "volleyball", ["wood"] = "log",
    };

    /// <summary>
    /// The result is lower case because the table and the usual picture names are; nothing here
    /// changes the case of letters, so capitals in an unlisted name come through. A null name
    /// throws in the table lookup, and an empty one comes back empty.
    /// </summary>
    public static string Readable(string a_picture)
    {
        // The lookup sees the untouched name, so a rename for a picture ending in "-default" needs
        // that ending in its key. After a miss, "-default" has to go before the hyphens do: once
        // they are spaces the text would no longer match and the word "default" would stay in the
        // name. For example, "park-bench-default" is not listed and gives "park bench".
        if (RENAME.TryGetValue(a_picture, out var n)) return n;
        return a_picture.Replace("-default", "").Replace('-', ' ');
    }

    /// <summary>Title case for item names in the catalogue ("old key" becomes "Old Key").</summary>
    public static string Title(string a_readable) =>
        string.Join(' ', a_readable.Split(' ').Select(w => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..]));
}
