/*
 * Builds the JSON trees for the game's overlay screens and 3D showcases in code and saves them as
 * template files. Write pulls pairs of path and tree from Files; Root assembles the main tree from
 * the panel, shop and stage methods, which are composed from small helpers such as Node, Image,
 * Text and Button. TileTemplate and Tile work as a pair: the template holds the shared look, and
 * each shop tile carries overrides addressed by child path. String ids tie the tree together: a
 * node or component sets an id, and UIManager or a click handler refers to it with a leading '#',
 * so both ends have to change together.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using static Spindown.Game.Content.J;

namespace Spindown.Game.Content;

/// <summary>
/// Writes the meta screens (level complete, unlock, revive, skip, restart, the shop with its tiles and
/// showcases), laid out on a 1080x1920 canvas: <c>templates/ui/MetaScreens.json</c> and one tile template per
/// shop category.
/// </summary>
public static class MetaScreensContent
{
    const string Pink = "#ff4f9a", Purple = "#7b4dff", Gold = "#ffc83d", Green = "#3ccf6e", Cyan = "#29c6ff", Orange = "#ff8a3d";
    const string White = "#ffffff", Ink = "#3b2a4a", Soft = "#f3ecff", Dim = "#000000a0";
    /// <summary>
    /// Targets for Call and references: '#' followed by the id of a component. UIManager sets the
    /// id uiManager without the '#'.
    /// </summary>
    const string UI = "#uiManager", Run = "#danceManager";

    /// <summary>A shop category: its name, tile prefix, item count, tiles a row, rows, handlers and tile tint.</summary>
    sealed record Category(string Name, string Prefix, int Count, int PerRow, int Rows, string Handler, string Buy, string Tint);

    /// <summary>
    /// The order matters. Position 0, 1 or 2 also picks the entry in TabColors and the x of the tab
    /// marker, and Shop lists its tabs and confirm buttons in the same order. Count has to equal
    /// three slides of PerRow times Rows tiles, as in 18 = 3 x 3 x 2, because CategoryPanel makes
    /// exactly three slides.
    /// </summary>
    static readonly Category[] Categories =
    {
        new("Chars", "Char", 9, 3, 1, "ToggleChar", "BuyChar", "#ffe3f0"),
        new("Outfits", "Outfit", 18, 3, 2, "ToggleOutfit", "BuyOutfit", "#e6f4ff"),
        new("Boots", "Boot", 18, 3, 2, "ToggleBoot", "BuyBoot", "#fff3d6"),
    };
    /// <summary>
    /// Indexed by a category's position in Categories. The colours repeat those Shop gives its
    /// tabs, so that the marker under a tab matches it.
    /// </summary>
    static readonly string[] TabColors = { Pink, Cyan, Orange };
    /// <summary>
    /// Each name is also the name of the model template that Stage places, besides being the label
    /// on one of the first five character tiles. The count of five is repeated as a literal in Tile
    /// and in UIManager's Ids calls, so adding a name means changing those too.
    /// </summary>
    static readonly string[] Characters = { "Mia", "Zoe", "Lily", "Rosa", "Kai" };
    /// <summary>
    /// Tile reads these with i % 5, so character tile 7 takes entry 2. The length must stay in step
    /// with that 5.
    /// </summary>
    static readonly string[] CharColors = { "#ff8fb8", "#8f7bff", "#ffb347", "#4fd1c5", "#ff6b6b" };
    /// <summary>
    /// Only entry 0 is read, as the icon colour in the outfit template; Tile then overrides that
    /// colour with white and puts a patterned sprite on the icon.
    /// </summary>
    static readonly string[] OutfitIcons = { "#ff4f9a", "#29c6ff", "#ffc83d", "#7b4dff", "#3ccf6e", "#ff8a3d", "#ff6b6b", "#4fd1c5", "#b06bff", "#222a44" };
    /// <summary>
    /// Ten entries to suit the i % 10 in Tile: the 18 boot tiles wrap round, so tile 12 takes entry
    /// 2.
    /// </summary>
    static readonly string[] BootIcons = { "#ffffff", "#ff4f9a", "#222222", "#ffc83d", "#29c6ff", "#b06bff", "#ff6b6b", "#3ccf6e", "#ff8a3d", "#c0c0c8" };

    /// <summary>The files this writes, under the content folder.</summary>
    public static IEnumerable<(string path, JsonNode json)> Files()
    {
        // The tile templates that follow are 280 wide and high when a slide has two rows: rows
        // centred at 150 and -150 then leave a gap of 20 between them and reach 290 from the
        // centre, inside a slide 660 high. A single row can afford 300.
        yield return ("templates/ui/MetaScreens.json", Root());
        foreach (var cat in Categories)
            yield return ($"templates/ui/{cat.Prefix}Tile.json", TileTemplate(cat, cat.Rows == 1 ? 300 : 280));
    }

    /// <summary>
    /// Files is a lazy iterator, so each tree is built just before it is written. If building a
    /// later one throws, the files before it have already been written.
    /// </summary>
    public static void Write(string contentDir)
    {
        foreach (var (path, json) in Files()) J.Write(Path.Combine(contentDir, path), json);
    }

    // ------------------------------------------------------------------ building blocks

    static JsonArray A(params JsonNode[] items) => J.Arr(items);
    static JsonArray A(IEnumerable<JsonNode> items) => J.Arr(items);
    static JsonArray P(double x, double y) => A(x, y);
    static JsonArray P3(double x, double y, double z) => A(x, y, z);
    /// <summary>
    /// Formats one number with the invariant culture, so names and ids do not depend on the
    /// machine's settings: "Tile {0}" with 3 gives "Tile 3".
    /// </summary>
    static string F(string format, int i) => string.Format(CultureInfo.InvariantCulture, format, i);

    /// <summary>
    /// Stretches over the whole parent. With anchors from (0, 0) to (1, 1) the size is added to the
    /// parent's size, so zero is an exact fit; elsewhere (-16, -16) with the same anchors leaves a
    /// margin of 8 on each side.
    /// </summary>
    static JsonObject Full() => Rect((0, 0), (0, 0), (0, 0), (1, 1));

    /// <summary>
    /// The base of every UI element here. Optional keys are written only when they say something:
    /// active only when false, id and scale only when given, and components and children only when
    /// the lists hold at least one entry. A null rect means the node fills its parent.
    /// </summary>
    static JsonObject Node(string name, JsonObject rect = null, IEnumerable<JsonNode> comps = null, IEnumerable<JsonNode> children = null,
        bool active = true, string id = null, double? scale = null)
    {
        var o = O(("name", name));
        if (id != null) o["id"] = id;
        if (!active) o["active"] = false;
        if (scale != null) o["scale"] = scale.Value;
        o["rect"] = rect ?? Full();
        // Copied to a list once, since callers pass lazy sequences: counting and then enumerating
        // one directly would build its nodes twice.
        var c = comps?.ToList();
        if (c is { Count: > 0 }) o["components"] = A(c);
        var k = children?.ToList();
        if (k is { Count: > 0 }) o["children"] = A(k);
        return o;
    }

    /// <summary>
    /// Writes shape, radius, outline and raycast settings only when they differ from the defaults
    /// in this signature, and an outline colour only together with an outline width. Pass raycast:
    /// false for decoration, so that it does not catch taps meant for the control it sits on.
    /// </summary>
    static JsonObject Image(string color = White, string shape = "", double radius = 0, double outline = 0, string outlineColor = Ink,
        bool raycast = true, string type = null, params (string key, JsonNode value)[] extra)
    {
        var c = O(("type", "Image"), ("color", color));
        if (shape != "") c["shape"] = shape;
        if (radius != 0) c["cornerRadius"] = radius;
        if (outline != 0) { c["outlineWidth"] = outline; c["outlineColor"] = outlineColor; }
        if (!raycast) c["raycastTarget"] = false;
        // The key "type" already names the component, so the image's own type, such as Filled,
        // goes into a nested "fields" object instead of overwriting it.
        if (type != null) c["fields"] = O(("type", type));
        // Applied last, so an extra entry replaces a value set above under the same key.
        foreach (var (k, v) in extra) c[k] = v;
        return c;
    }

    /// <summary>
    /// The outline width is stored under "outline" here but under "outlineWidth" in Image; the two
    /// keys are not interchangeable.
    /// </summary>
    static JsonObject Text(string s, double size = 48, string color = White, string align = "MiddleCenter", double outline = 0, string outlineColor = "#00000080")
    {
        var c = O(("type", "Text"), ("text", s), ("fontSize", size), ("color", color), ("alignment", align));
        if (outline != 0) { c["outline"] = outline; c["outlineColor"] = outlineColor; }
        return c;
    }

    /// <summary>
    /// Describes one handler call: the '#' reference of the target, the method name and an optional
    /// integer.
    /// </summary>
    static JsonObject Call(string target, string op, int? arg = null)
    {
        var b = O(("target", target), ("call", op));
        // Tests for null rather than zero, because 0 is a real argument: it is the index of the
        // first tile of each category.
        if (arg != null) b["arg"] = arg.Value;
        return b;
    }

    /// <summary>
    /// The calls are written in the order given. The two flags are left out when false, so a plain
    /// button has only its type and onClick.
    /// </summary>
    static JsonObject Button(JsonObject[] calls, bool main = false, bool back = false)
    {
        var b = O(("type", "Button"));
        if (main) b["mainChoice"] = true;
        if (back) b["backChoice"] = true;
        b["onClick"] = A(calls);
        return b;
    }

    /// <summary>
    /// Lets a caller pass one call without wrapping it in an array; the flags can be set only
    /// through the other overload.
    /// </summary>
    static JsonObject Button(params JsonObject[] calls) => Button(calls, false, false);

    static JsonObject Shadow((double x, double y)? d = null, string color = "#00000055")
    {
        // A tuple cannot be a constant default for a parameter, so null stands for the usual
        // offset of 10 downwards.
        var v = d ?? (0, -10);
        return O(("type", "Shadow"), ("effectColor", color), ("effectDistance", P(v.x, v.y)));
    }

    /// <summary>
    /// Wraps Text in a node of its own. The parameter order differs from Text's, with align last
    /// here but before outline there, so take care when passing arguments by position.
    /// </summary>
    static JsonObject Label(string name, string s, JsonObject r, double size = 48, string color = White, string id = null, double outline = 0, string align = "MiddleCenter") =>
        Node(name, r, new[] { Text(s, size, color, align, outline) }, id: id);

    /// <summary>The round play mark on a button that shows a rewarded video.</summary>
    static JsonObject VideoIcon(double x) =>
        Node("Video", Rect((x, 0), (90, 90)), new[] { Image("#ffffff40", "circle", raycast: false) }, new[] {
            Node("Play", Rect((6, 0), (44, 44)), new[] { Image(White, "play", raycast: false) }) });

    static JsonObject GemIcon(string name, (double x, double y) pos, double size = 70, bool active = true) =>
        Node(name, Rect(pos, (size, size)), new[] { Image(Cyan, "gem", raycast: false) }, active: active);

    /// <summary>
    /// The outer node carries an invisible image that takes the taps, plus the button itself, while
    /// the coloured Face and the title are drawn as its children. The radius is half the height,
    /// which gives round ends: a button 170 high gets 85. Use titleX to move the title aside for
    /// the items in extra.
    /// </summary>
    static JsonObject BigButton(string name, (double x, double y) pos, (double x, double y) size, string color, string title, JsonObject[] calls,
        string id = null, bool active = true, JsonObject[] extra = null, double titleSize = 64, double titleX = 0, bool main = false)
    {
        // Children are drawn in list order, so the face must come first, then the title, then the
        // extra icons and labels on top.
        var kids = new List<JsonNode>
        {
            Node("Face", Full(), new[] { Image(color, radius: size.y / 2, raycast: false) }),
            Label("Title", title, Rect((titleX, 0), (0, 0), (0, 0), (1, 1)), titleSize, White, outline: 3),
        };
        if (extra != null) kids.AddRange(extra);
        return Node(name, Rect(pos, size), new[] { Image("#00000000", radius: size.y / 2), Shadow((0, -12)), Button(calls, main) },
            kids, active: active, id: id);
    }

    /// <summary>
    /// Children are placed relative to the card's centre, and the card itself sits 40 above the
    /// centre of its parent.
    /// </summary>
    static JsonObject Card(string title, string titleColor, (double x, double y) size, params JsonObject[] children)
    {
        // The ribbon is centred 20 below the card's top edge and is 60 wider than the card, so it
        // overhangs at the top and on both sides. On a card 1060 high its centre is at y = 530 -
        // 20 = 510. It is added before the children, which therefore draw over it where they meet.
        var kids = new List<JsonNode>
        {
            Node("Ribbon", Rect((0, size.y / 2 - 20), (size.x + 60, 170)), new[] { Image(titleColor, radius: 50), Shadow((0, -8)) }, new[] {
                Label("Title", title, Full(), 78, White, outline: 4) }),
        };
        kids.AddRange(children);
        return Node("Card", Rect((0, 40), size), new[] { Image(White, radius: 60), Shadow((0, -18), "#00000066") }, kids);
    }

    /// <summary>
    /// The image keeps its raycast target, so the backdrop dims what lies behind it and also stops
    /// taps from reaching it.
    /// </summary>
    static JsonObject Backdrop() => Node("Backdrop", Full(), new[] { Image(Dim) });

    /// <summary>
    /// The "0" is a starting text; labelId gives the label the id through which UIManager refers to
    /// it.
    /// </summary>
    static JsonObject GemsRow(string name, string labelId, (double x, double y) pos, double size = 84) =>
        Node(name, Rect(pos, (520, 120)), new[] { Image(Soft, radius: 60, raycast: false) }, new[] {
            GemIcon("Gem", (-180, 0), 86),
            Label("Amount", "0", Rect((40, 0), (380, 110)), size, Ink, id: labelId) });

    // ------------------------------------------------------------------ panels

    static JsonObject LevelComplete()
    {
        // Eight hidden gems in two rows of four, 160 apart across and 120 apart down. Gem 5 has i
        // % 4 = 1 and i / 4 = 1, so it sits at (-80, -450).
        var flying = Enumerable.Range(0, 8).Select(i => (JsonNode)GemIcon(F("Gem {0}", i), (-240 + (i % 4) * 160, -330 - (i / 4) * 120), 80, active: false));
        // These share a button 700 wide with its title: the video mark at -230, the title moved to
        // -70, the gem at 120 and then the amount. The amount is aligned left so that it starts at
        // the same distance from the gem however many digits it has.
        var claimExtra = new[]
        {
            VideoIcon(-230),
            GemIcon("Gem", (120, 0), 70),
            Label("Amount", "0", Rect((250, 0), (170, 110)), 62, White, id: "gemsRewardBtnTxt", outline: 3, align: "MiddleLeft"),
        };
        var loseExtra = new JsonNode[]
        {
            // a clear space between the words and the gem
            GemIcon("Gem", (75, 0), 56),
            Label("Amount", "0", Rect((195, 0), (160, 90)), 50, Ink, id: "gemsLoseItBtnTxt", align: "MiddleLeft"),
        };
        // The flying gems come last so that they draw over the card. The panel and its NO THANKS
        // button begin inactive, while the claim button is active within the panel. The progress
        // fill is inset by 6 on each side of a bar 74 high, so its radius is 37 - 6 = 31, and it
        // starts at a fill amount of 0.
        return Node("LevelComplete", Full(), null, new JsonNode[]
        {
            Backdrop(),
            Card("LEVEL COMPLETE!", Pink, (920, 1060),
                Node("Stars", Rect((0, 330), (600, 160)), null, new[] {
                    Node("S1", Rect((-200, -10), (140, 140)), new[] { Image(Gold, "star", raycast: false) }),
                    Node("S2", Rect((0, 20), (180, 180)), new[] { Image(Gold, "star", raycast: false) }),
                    Node("S3", Rect((200, -10), (140, 140)), new[] { Image(Gold, "star", raycast: false) }) }),
                GemsRow("Total", "gemsLcTxt", (0, 170)),
                Label("Next", "NEXT ITEM", Rect((0, 50), (700, 70)), 44, "#9a86b5"),
                Node("Progress", Rect((0, -30), (760, 74)), new[] { Image("#e6dff0", radius: 37, raycast: false) }, new[] {
                    Node("Fill", Rect((0, 0), (-12, -12), (0, 0), (1, 1)),
                        new[] { Image(Gold, radius: 31, raycast: false, type: "Filled", extra: new (string, JsonNode)[] { ("fillMethod", "Horizontal"), ("fillAmount", 0) }) },
                        id: "progDispFillImg"),
                    Label("Percent", "0%", Full(), 46, Ink, id: "progPercent") }),
                BigButton("ClaimButton", (0, -200), (700, 170), Green, "CLAIM", new[] { Call(UI, "GetExtraGemsReward") },
                    id: "ClaimGemRewardBtn", extra: claimExtra, titleSize: 62, titleX: -70, main: true),
                Node("LoseItButton", Rect((0, -390), (520, 110)), new[] { Image("#00000000", radius: 55), Button(Call(UI, "LoseExtraGemsReward")) },
                    new JsonNode[] { Label("Title", "NO THANKS", Rect((-120, 0), (300, 90)), 44, "#9a86b5") }.Concat(loseExtra),
                    id: "gemsLoseItBtn", active: false)),
            Node("FlyingGems", Full(), null, flying, id: "AnimationDiamonds"),
        }, active: false, id: "levelCompletePanel");
    }

    /// <summary>Height of a fall panel's card with a second, smaller choice under the main one.</summary>
    const double FallCardHeight = 860;

    /// <summary>
    /// A panel shown after a fall; <paramref name="height"/> shortens the card for one choice alone, and its gems row
    /// and choices keep their distance from the card's top (the ribbon).
    /// </summary>
    static JsonObject FallPanel(string name, string pid, string title, string color, string gemsId, JsonObject primary, JsonObject secondary = null,
        double height = FallCardHeight)
    {
        // The card stays centred, so shortening it lowers its top by half the difference. At
        // height 700 the lift is -80: the top moves from 430 to 350 and the gems row from 150 to
        // 70, still 280 below the top. The lift applies to the gems row alone; the primary and
        // secondary buttons arrive with positions set by the caller.
        double lift = (height - FallCardHeight) / 2;
        var kids = new List<JsonObject> { GemsRow("Total", gemsId, (0, 150 + lift)), primary };
        if (secondary != null) kids.Add(secondary);
        return Node(name, Full(), null, new[] { Backdrop(), Card(title, color, (900, height), kids.ToArray()) }, active: false, id: pid);
    }

    /// <summary>
    /// All three panels begin inactive, and their ids have to match the panel references in
    /// UIManager. Reviving and restarting are calls on the dance manager, whereas skipping a level
    /// goes through the UI manager.
    /// </summary>
    static IEnumerable<JsonObject> FallPanels()
    {
        yield return FallPanel("RevivePanel", "revivePanel", "OOPS!", Orange, "gemsRvTxt",
            BigButton("ReviveButton", (0, -60), (640, 170), Green, "   REVIVE", new[] { Call(Run, "Revive") }, extra: new[] { VideoIcon(-200) }, main: true),
            Node("LoseItButton", Rect((0, -250), (520, 110)), new[] { Image("#00000000"), Button(Call(Run, "Restart")) }, new[] {
                Label("Title", "NO THANKS", Full(), 46, "#9a86b5") }, id: "reviveLoseItBtn", active: false));
        yield return FallPanel("SkipPanel", "skipPanel", "SKIP LEVEL?", Purple, "gemsSkipTxt",
            BigButton("SkipButton", (0, -60), (640, 170), Cyan, "   SKIP", new[] { Call(UI, "SkipLevel") }, extra: new[] { VideoIcon(-200) }, main: true),
            Node("RetryButton", Rect((0, -250), (520, 110)), new[] { Image("#00000000"), Button(Call(Run, "Restart")) }, new[] {
                Label("Title", "RETRY", Full(), 50, "#9a86b5") }, id: "retrySkipBtn", active: false));
        // With no second choice the card is cut to 700, and the button is placed lower than the
        // main buttons of the other two panels, at -160 instead of -60.
        yield return FallPanel("RestartPanel", "restartPanel", "TRY AGAIN", Pink, "gemsRstTxt",
            BigButton("RestartButton", (0, -160), (640, 170), Green, "RETRY", new[] { Call(Run, "Restart") }, main: true), height: 700);
    }

    /// <summary>One tile of a category, with everything that differs between tiles set by the instance's overrides.</summary>
    static JsonObject TileTemplate(Category cat, double s)
    {
        // The template's price button is wired to item 0 as a placeholder; Tile replaces its
        // onClick with the real index in every instance.
        const int i = 0;
        JsonObject icon;
        if (cat.Prefix == "Char")
            // the name sits at the top of the tile, clear of the price tag at its foot
            icon = Node("Icon", Rect((0, -6), (s * 0.66, s * 0.66)), new[] { Image(CharColors[0], "circle", raycast: false) }, new[] {
                Node("Person", Rect((0, 4), (s * 0.46, s * 0.46)), new[] { Image(White, "person", raycast: false) }),
                Label("Letter", "", Rect((0, s * 0.39 + 6), (s, s * 0.15)), s * 0.12, Ink) });
        else if (cat.Prefix == "Outfit")
            icon = Node("Icon", Rect((0, 20), (s * 0.66, s * 0.66)), new[] { Image(OutfitIcons[0], radius: s * 0.12, raycast: false) });
        else
            icon = Node("Icon", Rect((0, 20), (s * 0.7, s * 0.7)), new[] { Image(BootIcons[0], "boot", raycast: false) });
        // The order is the drawing order: the selection outline lies behind the tinted back, and
        // the lock and upcoming covers lie over the icon and price. Outline, Price, Lock and
        // Upcoming all begin inactive. The outline reaches 6 beyond the frame on each side, hence
        // the extra 6 in its radius. Names and nesting are part of a contract with Tile, which
        // addresses Frame/Icon, Frame/Icon/Letter and Frame/Price by path.
        var frameChildren = new[]
        {
            Node("Outline", Rect((0, 0), (12, 12), (0, 0), (1, 1)), new[] { Image("#00000000", radius: s * 0.16 + 6, outline: 10, outlineColor: Gold, raycast: false) }, active: false),
            Node("Back", Rect((0, 0), (-16, -16), (0, 0), (1, 1)), new[] { Image(cat.Tint, radius: s * 0.14, raycast: false) }),
            icon,
            Node("Price", Rect((0, -s * 0.36), (s * 0.78, s * 0.25)), new[] { Image(Green, radius: s * 0.125), Button(Call(UI, cat.Buy, i)) }, new[] {
                Node("Tag", Full(), null, new[] {
                    Label("Label", "0", Rect((s * 0.08, 0), (s * 0.5, s * 0.25)), s * 0.15, White, outline: 2),
                    Node("Gem", Rect((-s * 0.24, 0), (s * 0.16, s * 0.16)), new[] { Image(Cyan, "gem", raycast: false) }) }) }, active: false),
            Node("Lock", Full(), new[] { Image("#3b2a4a66", radius: s * 0.16, raycast: false) }, new[] {
                Node("Icon", Rect((0, -s * 0.28), (s * 0.28, s * 0.28)), new[] { Image(White, "lock", raycast: false) }) }, active: false),
            Node("Upcoming", Full(), new[] { Image("#d9d2e6", radius: s * 0.16, raycast: false) }, new[] {
                Label("Soon", "SOON", Rect((0, -s * 0.22), (s, s * 0.2)), s * 0.13, "#8a7aa6"),
                Node("Mark", Rect((0, s * 0.06), (s * 0.34, s * 0.34)), new[] { Image("#ffffff", "star", raycast: false) }) }, active: false),
        };
        var frame = Node("Frame", Full(), new[] { Image(White, radius: s * 0.16, raycast: false), Shadow((0, -10), "#00000044") }, frameChildren);
        // The root's invisible image takes the taps for the toggle, and the frame ignores them.
        // The price tag keeps its own raycast target, so a tap on it goes to the buy button and
        // not to the toggle.
        return Node(cat.Prefix + "Tile", Rect((0, 0), (s, s)), new[] { Image("#00000000"), O(("type", "Toggle")) }, new[] { frame });
    }

    /// <summary>An override of one component's fields.</summary>
    static JsonObject Comp(string component, JsonObject fields) => O(("components", O((component, fields))));

    /// <summary>
    /// Makes an instance of the category's template that holds only what differs: position, toggle
    /// wiring, icon look and the price button's index. The index i counts through the whole
    /// category, not within one slide, and is the argument passed to both handlers.
    /// </summary>
    static JsonObject Tile(Category cat, int i, (double x, double y) pos)
    {
        // Keys are child paths inside the template, so renaming a node in TileTemplate means
        // renaming it here. Character tiles from 5 up have an empty name and reuse the five
        // colours. Outfit tiles repeat ten patterns, so tile 13 shows pattern 3, and their tint is
        // white because a tint multiplies the sprite's own colours.
        var icon = new JsonObject();
        if (cat.Prefix == "Char")
        {
            icon["Frame/Icon"] = Comp("Image", O(("color", CharColors[i % 5])));
            icon["Frame/Icon/Letter"] = Comp("Text", O(("text", i < 5 ? Characters[i] : "")));
        }
        else if (cat.Prefix == "Outfit")
            icon["Frame/Icon"] = Comp("Image", O(("color", White), ("sprite", O(("@texture", "outfit"), ("pattern", i % 10)))));
        else
            icon["Frame/Icon"] = Comp("Image", O(("color", BootIcons[i % 10])));
        icon["Frame/Price"] = Comp("Button", O(("onClick", A(Call(UI, cat.Buy, i)))));
        // The group reference has to match the id of the ToggleGroup that CategoryPanel puts on
        // the content node, such as "#charGroup"; it makes the tiles of all three slides one set
        // of choices.
        var components = O(
            ("RectTransform", O(("anchoredPosition", P(pos.x, pos.y)))),
            ("Toggle", O(("group", "#" + cat.Prefix.ToLowerInvariant() + "Group"), ("onValueChanged", A(Call(UI, cat.Handler, i))))));
        return O(("template", cat.Prefix + "Tile"), ("name", F("Tile {0}", i)), ("overrides", O(("components", components), ("children", icon))));
    }

    /// <summary>
    /// Lays out one category as three slides side by side in a horizontal strip, with arrows at the
    /// edges and a marker for the open tab. The category must come from Categories, because its
    /// position there is looked up for the marker.
    /// </summary>
    static JsonObject CategoryPanel(Category cat)
    {
        // Whole division: a count that is not a multiple of 3 would lose its remainder, so 20
        // items would give 6 a slide and only 18 tiles.
        int perSlide = cat.Count / 3;
        var slides = new List<JsonNode>();
        int idx = 0;
        for (int k = 0; k < 3; k++)
        {
            var tiles = new List<JsonNode>();
            for (int j = 0; j < perSlide; j++)
            {
                // Fills a slide row by row. For j = 4 with three in a row, r = 1 and c = 1, which
                // puts the tile in the middle column at (0, -150). The c - 1 centres the columns
                // at -295, 0 and 295 and so holds only for three columns.
                int r = j / cat.PerRow, c = j % cat.PerRow;
                double y = cat.Rows == 1 ? 0 : 150 - r * 300;
                tiles.Add(Tile(cat, idx, ((c - 1) * 295, y)));
                idx++;
            }
            // Slides are 1000 wide, the same as the scroll view, with centres at 500, 1500 and
            // 2500, so the three exactly fill the content's width of 3000.
            slides.Add(Node(F("Slide {0}", k), Rect((1000 * k + 500, 0), (1000, 660), (0, 0.5), pivot: (0.5, 0.5)), null, tiles));
        }
        // The lower-case prefix starts every id of this panel: charGroup, charContent, charScroll,
        // charLeft, charRight and charPanel. UIManager spells these out in full, so a changed
        // prefix has to be changed there as well.
        string low = cat.Prefix.ToLowerInvariant();
        var content = Node("Content", Rect((0, 0), (3000, 660), (0, 0.5), pivot: (0, 0.5)), new[] { O(("type", "ToggleGroup"), ("id", low + "Group")) },
            slides, id: low + "Content");
        var scroll = Node("Scroll", Rect((0, 0), (1000, 680)), new[] { Image("#00000000", raycast: false),
            O(("type", "ScrollRect"), ("content", "#" + low + "Content"), ("id", low + "Scroll")) }, new[] { content });
        // The handler names are composed from the prefix, giving PrevCharSlide and NextCharSlide
        // for the characters. The arrows follow the scroll view in the child list and so draw over
        // its edges.
        var arrows = new[]
        {
            Node("Left", Rect((-478, 0), (96, 96)), new[] { Image(Purple, "circle"), Shadow(), Button(Call(UI, "Prev" + cat.Prefix + "Slide")) }, new[] {
                Node("Arrow", Rect((0, 0), (60, 60)), new[] { Image(White, "arrow_left", raycast: false) }) }, id: low + "Left"),
            Node("Right", Rect((478, 0), (96, 96)), new[] { Image(Purple, "circle"), Shadow(), Button(Call(UI, "Next" + cat.Prefix + "Slide")) }, new[] {
                Node("Arrow", Rect((0, 0), (60, 60)), new[] { Image(White, "arrow_right", raycast: false) }) }, id: low + "Right"),
        };
        // A bar under this category's tab, shown with the panel, so the open category is plain to see.
        int t = Array.FindIndex(Categories, x => x.Prefix == cat.Prefix);
        // Uses the same spacing of 340 as the tabs in Shop, so the marker is centred on its tab:
        // -340, 0 or 340.
        var marker = Node("Tab Marker", Rect(((t - 1) * 340, 385), (220, 14)), new[] { Image(TabColors[t], radius: 7, raycast: false) });
        // The character panel alone begins active, which makes it the category shown first.
        return Node(cat.Name + "Panel", Rect((0, 600), (1080, 720), (0.5, 0)), null, new[] { scroll }.Concat(arrows).Append(marker),
            id: low + "Panel", active: cat.Prefix == "Char");
    }

    static JsonObject Shop()
    {
        var tabs = new List<JsonNode>();
        // Listed in the order of Categories, with the same colours as TabColors; each tab calls
        // the UI manager's method for its own panel.
        var tabDefs = new[] { ("GIRLS", "DisplayCharPanel", Pink), ("OUTFITS", "DisplayOutfitsPanel", Cyan), ("BOOTS", "DisplayBootPanel", Orange) };
        for (int k = 0; k < tabDefs.Length; k++)
        {
            var (title, op, color) = tabDefs[k];
            tabs.Add(BigButton("Tab " + title, ((k - 1) * 340, 0), (310, 120), color, title, new[] { Call(UI, op) }, titleSize: 46));
        }
        // One buy button per category, all in the same place and all inactive. They are added
        // after the category panels so that they draw over them.
        var confirms = new List<JsonObject>();
        // The position in this list becomes the number in the id, and UIManager lists confirm0 to
        // confirm2 in the same order, so the order here decides which purchase each entry makes.
        var confirmOps = new[] { "ConfirmBuyChar", "ConfirmBuyOutfit", "ConfirmBuyBoot" };
        for (int k = 0; k < confirmOps.Length; k++)
        {
            var b = BigButton(F("Confirm {0}", k), (0, -400), (520, 140), Green, "   BUY", new[] { Call(UI, confirmOps[k]) }, id: F("confirm{0}", k), active: false,
                extra: new[] { Node("Cart", Rect((-150, 0), (80, 80)), new[] { Image(White, "cart", raycast: false) }) });
            // BigButton takes no scale, so it is set on the finished node. At scale 0 the button
            // stays invisible even once it is active, until something scales it up.
            b["scale"] = 0;
            confirms.Add(b);
        }
        // The close button is marked as the back choice and lists two calls in order: CloseShop on
        // the UI manager, then ReloadScene on the ShopExit component that Root creates.
        return Node("Shop", Full(), null, new[]
        {
            Node("Top", Rect((0, -20), (1080, 200), (0.5, 1), pivot: (0.5, 1)), null, new[] {
                Label("Title", "SHOP", Rect((0, -10), (600, 140)), 96, White, outline: 5),
                Node("Gems", Rect((-370, -10), (300, 100)), new[] { Image("#00000055", radius: 50, raycast: false) }, new[] {
                    GemIcon("Gem", (-100, 0), 70),
                    Label("Amount", "0", Rect((40, 0), (200, 90)), 54, White, id: "shopGemsTxt", outline: 3) }),
                Node("Close", Rect((430, -10), (120, 120)), new[] { Image(Pink, "circle"), Shadow(),
                    Button(new[] { Call(UI, "CloseShop"), Call("#shopExit", "ReloadScene") }, back: true) }, new[] {
                    Label("X", "X", Full(), 64, White, outline: 3) }) }),
            Node("Bottom", Rect((0, 0), (1080, 1150), (0.5, 0), pivot: (0.5, 0)), new[] { Image("#fff7fbf0", radius: 70, raycast: true), Shadow((0, 12), "#00000040") },
                new JsonNode[] {
                    Node("Tabs", Rect((0, 1060), (1080, 130), (0.5, 0)), null, tabs),
                    // under the buy button that shows in its place when a tile is chosen
                    Label("Hint", "WIN LEVELS TO UNLOCK MORE", Rect((0, 40), (1000, 70), (0.5, 0)), 40, "#b3a3c9"),
                    CategoryPanel(Categories[0]), CategoryPanel(Categories[1]), CategoryPanel(Categories[2]),
                }.Concat(confirms)),
        }, active: false, id: "shopPanel");
    }

    /// <summary>
    /// Has no inactive flag of its own, because it sits inside the UnlockSet node, which begins
    /// inactive and hides it. Its two buttons are inactive as well, so making the set active does
    /// not show them.
    /// </summary>
    static JsonObject UnlockPanel() =>
        Node("UnlockPanel", Full(), null, new[]
        {
            Node("Top", Rect((0, -120), (980, 170), (0.5, 1)), new[] { Image(Purple, radius: 50), Shadow() }, new[] {
                Label("Heading", "New Item", Full(), 80, White, id: "unlockDispHeadingTxt", outline: 4) }),
            Node("Gems", Rect((0, -280), (420, 110), (0.5, 1)), new[] { Image("#00000055", radius: 55, raycast: false) }, new[] {
                GemIcon("Gem", (-140, 0), 76),
                Label("Amount", "0", Rect((40, 0), (300, 100)), 60, White, id: "gemsUnTxt", outline: 3) }),
            BigButton("ClaimButton", (0, 420), (700, 170), Green, "   CLAIM IT", new[] { Call(UI, "GetUnlockReward") }, id: "getRewardButton",
                active: false, extra: new[] { VideoIcon(-230) }, main: true),
            Node("LoseItButton", Rect((0, 250), (520, 110), (0.5, 0)), new[] { Image("#00000000"), Button(Call(UI, "LoseUnlockReward")) }, new[] {
                Label("Title", "NO THANKS", Full(), 48, White, outline: 3) }, id: "unlockLoseItBtn", active: false),
        });

    /// <summary>
    /// The children's order is the drawing order: level complete, the fall panels, the shop and
    /// last the ShopFrame. That frame covers the whole screen above the shop, so its images must
    /// not be raycast targets, or they would block the shop's buttons.
    /// </summary>
    static JsonObject MetaCanvas() => O(
        ("name", "MetaCanvas"),
        ("rect", Rect((0, 0), (1080, 1920), (0, 0), pivot: (0, 0))),
        ("components", A(O(("type", "Canvas"), ("sortingOrder", 10)),
            O(("type", "CanvasScaler"), ("referenceResolution", P(1080, 1920)), ("matchWidthOrHeight", 0.5)))),
        ("children", A(new JsonNode[] { LevelComplete() }.Concat(FallPanels()).Append(Shop()).Append(
            Node("ShopFrame", Full(), new[] { Image("#00000000", raycast: false) }, new[] {
                Node("Glow", Rect((0, -200), (1080, 500), (0.5, 1), pivot: (0.5, 1)), new[] { Image("#ffffff22", "circle", raycast: false) }) },
                active: false, id: "uiBgCameraImg")))));

    // ------------------------------------------------------------------ showcases

    static JsonObject Mesh(string name, JsonObject m, string material, (double x, double y, double z) pos, double? scale = null, (double x, double y, double z)? rotation = null, bool active = true)
    {
        var o = O(("name", name), ("position", P3(pos.x, pos.y, pos.z)),
            ("components", A(O(("type", "MeshRenderer"), ("mesh", m), ("materials", A("@material/" + material))))));
        if (scale != null) o["scale"] = scale.Value;
        if (rotation is { } r) o["rotation"] = P3(r.x, r.y, r.z);
        if (!active) o["active"] = false;
        return o;
    }

    static JsonObject BootPair(string name, int style, string id)
    {
        // A function rather than a shared variable, because a JsonNode can have only one parent:
        // the left and right boot each need a mesh object of their own.
        JsonObject M() => O(("@mesh", "boot"), ("style", style));
        // the pair stands at the turntable's front edge, to the side of the dancer and no taller than her shins, so
        // it shows the item without hiding her legs; she wears the same boots herself
        return O(("name", name), ("active", false), ("position", P3(0.78, 0.17, -0.55)), ("rotation", P3(0, -30, 0)), ("scale", 1.5),
            ("children", A(Mesh("Left", M(), "Boots", (-0.09, 0, 0)), Mesh("Right", M(), "Boots", (0.09, 0, 0.04)))), ("id", id));
    }

    /// <summary>
    /// As with Image, the light's own type goes under "fields", since "type" at the top level names
    /// the component.
    /// </summary>
    static JsonObject PointLight(string color, double intensity, double range) =>
        O(("type", "Light"), ("fields", O(("type", "Point"))), ("color", color), ("intensity", intensity), ("range", range));

    /// <summary>A lit turntable far from the pole: the models stand on it, their boots beside them.</summary>
    static JsonObject Stage(string name, double x, string modelsId, string bootsPrefix, bool firstVisible)
    {
        // One model per character, with ids formed from modelsId and the index, such as shopModel0
        // to shopModel4. The prefix keeps the ids of the two stages apart. Only the first model
        // can begin active, and only if firstVisible is set.
        var models = new List<JsonNode>();
        for (int k = 0; k < Characters.Length; k++)
            models.Add(O(("template", Characters[k]), ("name", Characters[k]), ("position", P3(0, 1.05, 0.7)), ("active", k == 0 && firstVisible),
                ("id", modelsId + k.ToString(CultureInfo.InvariantCulture)),
                ("overrides", O(("components", O(("Animator", O(("controller", "@controller/Showcase Dancer")))))))));
        // Ten pairs, one per boot style from 0 to 9, all inactive. The count has to agree with the
        // 10 in UIManager's Ids calls.
        var boots = Enumerable.Range(0, 10).Select(k => (JsonNode)BootPair(F("Boots {0}", k), k, bootsPrefix + k.ToString(CultureInfo.InvariantCulture)));
        // Models and boots are children of the turntable, so they move with it, while floor,
        // backdrop and lights stay still. The two stages stand at x = 60 and x = -60, and the
        // light ranges of 14 and 10 are far too short to reach from one to the other. Callers add
        // more to the "children" array, so it has to remain a JsonArray.
        return O(("name", name), ("position", P3(x, 0, 0)), ("children", A(
            Mesh("Floor", O(("@mesh", "cylinder"), ("radius", 6), ("height", 0.1), ("segments", 48)), "Stage", (0, -0.6, 0)),
            Mesh("Backdrop", O(("@mesh", "cylinder"), ("radius", 5), ("height", 9), ("segments", 48)), "Ground", (0, 2.5, 5)),
            O(("name", "Turntable"), ("id", modelsId + "Turntable"), ("components", A(O(("type", "Animator"), ("controller", "@controller/Showcase Turntable")))),
                ("children", A(new JsonNode[] {
                    Mesh("Disc", O(("@mesh", "cylinder"), ("radius", 1.3), ("height", 0.3), ("segments", 48)), "Stage", (0, 0, 0)),
                    Mesh("Rim", O(("@mesh", "torus"), ("radius", 1.3), ("tube", 0.07), ("sides", 16)), "Metal", (0, 0.15, 0)),
                }.Concat(models).Concat(boots)))),
            O(("name", "Key Light"), ("position", P3(-2, 4, -4)), ("rotation", P3(40, 30, 0)), ("components", A(PointLight("#fff0f6", 2.2, 14)))),
            O(("name", "Rim Light"), ("position", P3(2.5, 3, 2)), ("components", A(PointLight("#b8a4ff", 1.5, 10)))))));
    }

    /// <summary>
    /// Covers both kinds of emitter: a positive burst releases particles at once, while a positive
    /// rate emits them steadily. Many arguments are plain numbers passed by position, so check
    /// their order when adding a call. The start colour may be an array of two colours or an object
    /// holding a gradient.
    /// </summary>
    static JsonObject Particles(string id, JsonNode startColor, double size, double speed, double lifetime, double gravity, int burst, double rate,
        bool loop, bool playOnAwake, double spread, double duration)
    {
        var p = O(("type", "ParticleSystem"));
        // The confetti passes null because nothing refers to it: it starts by itself when its
        // stage becomes active.
        if (id != null) p["id"] = id;
        foreach (var (k, v) in new (string, JsonNode)[] { ("startColor", startColor), ("startSize", size), ("startSpeed", speed), ("startLifetime", lifetime),
            ("gravityModifier", gravity), ("burstCount", burst), ("rateOverTime", rate), ("loop", loop), ("playOnAwake", playOnAwake),
            ("spreadAngle", spread), ("duration", duration) })
            p[k] = v;
        return p;
    }

    static JsonObject ShopShowcase()
    {
        // The x of 60 is repeated in ShopRig, which stands outside this node and needs the same
        // world position.
        var s = Stage("ShopShowcase", 60, "shopModel", "shopBoots", true);
        s["id"] = "shopShowcaseSet";
        s["active"] = false;
        var children = (JsonArray)s["children"];
        // Runs as long as the showcase is active: 10 a second, looping and starting by itself. The
        // negative gravity makes the flowers drift upwards.
        children.Add(O(("name", "Flowers"), ("position", P3(0, 0.2, 0)), ("rotation", P3(0, 0, 0)), ("components", A(
            Particles("flowerPs", O(("gradient", A("#ff5fa2", "#ffd6e4"))), 0.12, 1.2, 2.5, -0.05, 0, 10, true, true, 70, 1)))));
        // A single burst of 36 that neither loops nor starts by itself, so it has to be played
        // through the sparklePs reference in UIManager.
        children.Add(O(("name", "Sparkles"), ("position", P3(0, 1.0, 0)), ("components", A(
            Particles("sparklePs", A("#ffffff", "#ffe14d"), 0.07, 2.5, 0.8, 0.2, 36, 0, false, false, 180, 0.5)))));
        // The aim point lies below the turntable, and the camera centres on it, so the models
        // appear in the upper part of the screen, above the shop panel that fills the lower 1150
        // of 1920.
        children.Add(O(("name", "Aim"), ("id", "shopAim"), ("position", P3(0, -0.75, 0))));
        return s;
    }

    /// <summary>
    /// A sibling of the showcase and not its child, so the position includes the stage's x of 60;
    /// move both together. It begins inactive and has its own reference, camShopUI, so it can be
    /// switched apart from the set.
    /// </summary>
    static JsonObject ShopRig() =>
        O(("name", "Shop Camera"), ("id", "camShopUI"), ("active", false), ("position", P3(60, 1.5, -7.2)),
            ("components", A(O(("type", "CameraRig"), ("lookAt", "#shopAim"), ("damping", 0), ("priority", 20), ("fieldOfView", 50)))));

    /// <summary>
    /// Unlike the shop's stage, this one holds its own camera, placed relative to the stage, and
    /// sets no inactive flag, because the UnlockSet node around it switches stage, camera and
    /// canvas together.
    /// </summary>
    static JsonObject UnlockStage()
    {
        var s = Stage("UnlockShowcase", -60, "unlockModel", "unlockBoots", true);
        var children = (JsonArray)s["children"];
        children.Add(O(("name", "Aim"), ("id", "unlockAim"), ("position", P3(0, 0.55, 0))));
        children.Add(O(("name", "Unlock Camera"), ("position", P3(0, 1.5, -4.4)),
            // the showcase stands far from the stage: the camera cuts to it rather than fly through the dark
            ("components", A(O(("type", "CameraRig"), ("lookAt", "#unlockAim"), ("damping", 0), ("priority", 30), ("fieldOfView", 55), ("cut", true))))));
        children.Add(O(("name", "Confetti"), ("position", P3(0, 3, 0)), ("components", A(
            Particles(null, A("#ff4f9a", "#29c6ff"), 0.09, 3, 2.5, 0.35, 60, 6, true, true, 60, 2)))));
        return s;
    }

    /// <summary>
    /// Builds a list of references from a pattern: "#shopModel{0}" with 5 gives "#shopModel0" to
    /// "#shopModel4". The pattern must match the prefix passed to Stage and the count the number of
    /// objects made there.
    /// </summary>
    static JsonArray Ids(string format, int count) => A(Enumerable.Range(0, count).Select(k => (JsonNode)F(format, k)));

    /// <summary>
    /// Connects the manager to everything it controls. Apart from the dance manager, each '#' value
    /// names an id set by another method of this class, so renaming an id there means changing it
    /// here. Keep the keys exactly as spelled, including progDispPrecentTxts and the mixed
    /// capitals.
    /// </summary>
    static JsonObject UIManager() => O(
        ("type", "UIManager"), ("id", "uiManager"),
        ("danceManager", Run), ("levelScriptable", "@data/LevelCatalogue"),
        ("charsPrefKey", "character"), ("outfitsPrefKey", "outfit"), ("bootsPrefKey", "boots"),
        ("levelCompletePanel", "#levelCompletePanel"), ("gemsLcTxt", "#gemsLcTxt"), ("gemsRewardBtnTxt", "#gemsRewardBtnTxt"),
        ("gemsLoseItBtnTxt", "#gemsLoseItBtnTxt"), ("ClaimGemRewardBtn", "#ClaimGemRewardBtn"), ("gemsLoseItBtn", "#gemsLoseItBtn"),
        ("progDispFillImg", "#progDispFillImg"), ("progDispPrecentTxts", A("#progPercent")), ("AnimationDiamonds", "#AnimationDiamonds"),
        ("unlockShowcaseSet", "#unlockShowcaseSet"), ("unlockDispHeadingTxt", "#unlockDispHeadingTxt"), ("gemsUnTxt", "#gemsUnTxt"),
        ("getRewardButton", "#getRewardButton"), ("unlockLoseItBtn", "#unlockLoseItBtn"),
        ("revivePanel", "#revivePanel"), ("gemsRvTxt", "#gemsRvTxt"), ("reviveLoseItBtn", "#reviveLoseItBtn"),
        ("skipPanel", "#skipPanel"), ("gemsSkipTxt", "#gemsSkipTxt"), ("retrySkipBtn", "#retrySkipBtn"),
        ("restartPanel", "#restartPanel"), ("gemsRstTxt", "#gemsRstTxt"),
        ("shopPanel", "#shopPanel"), ("uiBgCameraImg", "#uiBgCameraImg"), ("shopGemsTxt", "#shopGemsTxt"),
        ("buyButton", A("#confirm0", "#confirm1", "#confirm2")),
        ("charsPanel", "#charPanel"), ("outfitsPanel", "#outfitPanel"), ("bootsPanel", "#bootPanel"),
        ("charScrollbar", "#charScroll"), ("OutfitScrollbar", "#outfitScroll"), ("bootScrollbar", "#bootScroll"),
        ("scrollCharLeft", "#charLeft"), ("scrollCharRight", "#charRight"), ("scrollOutfitLeft", "#outfitLeft"),
        ("scrollOutfitRight", "#outfitRight"), ("scrollBootLeft", "#bootLeft"), ("scrollBootRight", "#bootRight"),
        ("charContent", "#charContent"), ("outfitContent", "#outfitContent"), ("bootContent", "#bootContent"),
        ("shopShowcaseSet", "#shopShowcaseSet"), ("camShopUI", "#camShopUI"),
        ("characters", Ids("#shopModel{0}", 5)), ("boots", Ids("#shopBoots{0}", 10)),
        ("girlMaterial", "@material/Outfit"), ("girlAnimator", "#shopModelTurntable"),
        ("flowerPs", "#flowerPs"), ("sparklePs", "#sparklePs"),
        ("unlockCharacters", Ids("#unlockModel{0}", 5)), ("unlockBoots", Ids("#unlockBoots{0}", 10)),
        ("unlockGirlMaterial", "@material/Outfit"), ("unlockGirlAnimator", "#unlockModelTurntable"));

    /// <summary>
    /// The two components sit on the root, which has no inactive flag, while the panels, the shop
    /// showcase and the unlock set all begin inactive. UnlockSet groups the 3D stage with a canvas
    /// of its own so that one switch shows both, and that canvas has sorting order 11 to draw above
    /// MetaCanvas at 10.
    /// </summary>
    static JsonObject Root() => O(
        ("name", "MetaScreens"),
        ("components", A(O(("type", "ShopExit"), ("id", "shopExit")), UIManager())),
        ("children", A(
            MetaCanvas(),
            ShopShowcase(), ShopRig(),
            O(("name", "UnlockSet"), ("id", "unlockShowcaseSet"), ("active", false), ("children", A(
                UnlockStage(),
                O(("name", "UnlockCanvas"), ("rect", Rect((0, 0), (1080, 1920), (0, 0), pivot: (0, 0))),
                    ("components", A(O(("type", "Canvas"), ("sortingOrder", 11)),
                        O(("type", "CanvasScaler"), ("referenceResolution", P(1080, 1920)), ("matchWidthOrHeight", 0.5)))),
                    ("children", A(UnlockPanel())))))))));
}
