/*
 * Feeds the content loader broken files and checks the messages it gives back. Each test writes a
 * small content directory through TempContent and reaches the mistake in one of two ways. Loading
 * a scene or copying a template throws a ContentException for the mistake it meets, while CheckAll
 * returns a list covering the whole directory. Messages have the form file, JSON path,
 * expectation, and the tests compare their text, so rewording a message in the loader means
 * changing the expected strings here.
 */
using Spindown.Engine;
using Spindown.Engine.Content;
using Xunit;

namespace Spindown.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// Wraps the given objects in a scene file, so the first one is at $.objects[0] in the expected
    /// paths.
    /// </summary>
    static string Scene(string objects) => "{\"name\": \"T\", \"objects\": [" + objects + "]}";
    /// <summary>
    /// Puts the given fields on a LoaderProbe, which makes their path $.objects[0].components[0].
    /// The id "a" and the child "Sub" give reference cases something that exists: "#a/Nope" fails
    /// for its missing child, while "#a/Sub" is found and fails only because it has no LoaderProbe.
    /// </summary>
    static string Probe(string fields) => Scene("{\"name\": \"A\", \"id\": \"a\", \"components\": [{\"type\": \"LoaderProbe\", " + fields + "}], \"children\": [{\"name\": \"Sub\"}]}");

    /// <summary>
    /// Each row holds one mistake, because the load stops with a single message. The expected text
    /// is a fragment: some rows include the file and path, others only the part that tells the case
    /// apart. Columns count from 1, so in the malformed row the second of the two commas is column
    /// 28. The rows with 1e39 and 1e400 are well-formed JSON numbers that do not fit a float and
    /// have to be refused instead of becoming infinity.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // name, scene file text, the message expected (file and JSON path included)
        { "unknown component", Scene("{\"components\": [{\"type\": \"NoSuchThing\"}]}"),
          "scenes/0-t.json: $.objects[0].components[0].type: unknown component type \"NoSuchThing\"" },
        { "a field called type", Scene("{\"components\": [{\"type\": \"Filled\"}]}"),
          "unknown component type \"Filled\" (to set Image's own field \"type\", write {\"type\": \"Image\", \"fields\": {\"type\": \"Filled\"}})" },
        { "unknown field", Probe("\"sped\": 2"),
          "scenes/0-t.json: $.objects[0].components[0].sped: LoaderProbe has no field \"sped\"" },
        { "field by wrong case", Probe("\"Speed\": 2"), "LoaderProbe has no field \"Speed\" (did you mean \"speed\"?)" },
        { "not serialized", Probe("\"awakeSpeed\": 2"), "$.objects[0].components[0].awakeSpeed: LoaderProbe.awakeSpeed is not set from content" },
        { "run state", Probe("\"lapsRun\": 2"), "$.objects[0].components[0].lapsRun: LoaderProbe.lapsRun is not set from content" },
        { "wrong type", Probe("\"speed\": \"fast\""),
          "scenes/0-t.json: $.objects[0].components[0].speed: expected a number, got \"fast\"" },
        { "not whole", Probe("\"count\": 1.5"), "$.objects[0].components[0].count: expected a whole number, got 1.5" },
        { "wrong list entry", Probe("\"steps\": [1, true]"), "$.objects[0].components[0].steps[1]: expected a number, got true" },
        { "enum name", Probe("\"kind\": \"Sideways\""), "expected one of Directional, Point, Spot, got \"Sideways\"" },
        { "bad colour", Probe("\"tint\": \"red\""), "$.objects[0].components[0].tint: expected a colour" },
        { "unknown id", Probe("\"other\": \"#nobody\""), "$.objects[0].components[0].other: unknown id \"#nobody\"" },
        { "missing child", Probe("\"otherTransform\": \"#a/Nope\""), "\"#a\" (A) has no child at \"Nope\"" },
        { "missing component", Probe("\"peer\": \"#a/Sub\""), "has no LoaderProbe component" },
        { "unknown operation", Scene("{\"id\": \"b\", \"components\": [{\"type\": \"LoaderProbe\"}, {\"type\": \"Button\", \"onClick\": [{\"target\": \"#b\", \"call\": \"Pong\"}]}]}"),
          "$.objects[0].components[1].onClick[0].call: no component of \"#b\" (LoaderProbe, Button) has an operation \"Pong\"" },
        { "wrong argument", Scene("{\"id\": \"b\", \"components\": [{\"type\": \"LoaderProbe\"}, {\"type\": \"Button\", \"onClick\": [{\"target\": \"#b\", \"call\": \"Add\", \"arg\": \"x\"}]}]}"),
          "$.objects[0].components[1].onClick[0].arg: expected a whole number, got \"x\"" },
        { "unknown template", Scene("{\"children\": [{\"template\": \"ghost\"}]}"),
          "scenes/0-t.json: $.objects[0].children[0].template: unknown template \"ghost\"" },
        { "unknown template field", Probe("\"spawn\": \"ghost\""), "$.objects[0].components[0].spawn: unknown template \"ghost\"" },
        { "unknown asset", Probe("\"mesh\": \"@mesh/no-such-mesh\""), "$.objects[0].components[0].mesh: @mesh/no-such-mesh: no mesh generator named \"no-such-mesh\"" },
        { "unknown material", Probe("\"material\": \"@material/Nope\""), "unknown material \"Nope\"" },
        { "asset of the wrong kind", Probe("\"mesh\": \"@texture/test-dot\""), "is a Texture, the field needs a Mesh" },
        { "malformed JSON", "{\"objects\": [ {\"name\": \"A\",, } ] }", "scenes/0-t.json: $: malformed JSON at line 1, column 28" },
        { "min count", Scene("{\"components\": [{\"type\": \"CountedProbe\", \"needTwo\": [1]}]}"),
          "$.objects[0].components[0].needTwo: CountedProbe.needTwo needs at least 2 entries, has 1" },
        { "min count of an omitted list", Scene("{\"components\": [{\"type\": \"CountedProbe\"}]}"), "needs at least 2 entries, has 0" },
        { "unknown object key", Scene("{\"nmae\": \"A\"}"), "$.objects[0].nmae: unknown key \"nmae\" of an object" },
        { "id twice", Scene("{\"id\": \"x\"}, {\"id\": \"x\"}"), "$.objects[1].id: the id \"x\" is given twice" },
        { "bad position", Scene("{\"position\": [1, 2]}"), "$.objects[0].position: expected [x, y, z], got a list" },
        { "number past a float", Probe("\"speed\": 1e39"), "$.objects[0].components[0].speed: expected a number between -3.4e38 and 3.4e38, got 1e39" },
        { "position past a float", Scene("{\"position\": [0, 1e400, 0]}"), "$.objects[0].position[1]: expected a number between -3.4e38 and 3.4e38, got 1e400" },
        { "generator vector of texts", Probe("\"mesh\": {\"@mesh\": \"box\", \"size\": [1, \"wide\", 1]}"), "parameter \"size\" must be a number" },
    };

    /// <summary>
    /// Runs once for each row of Broken; the row's name serves only to identify it in a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_stops_the_load_with_one_message_naming_file_path_and_expectation(string name, string scene, string expected)
    {
        using var c = new TempContent(("scenes/0-t.json", scene));
        // Opening the library has to succeed even though the scene file is broken, malformed JSON
        // included. The exception is expected from LoadSceneNow alone, so a loader that parsed
        // scenes here and threw would fail the test.
        var lib = c.Load();
        var rt = new Runtime(new Services()) { SceneSource = lib };
        var e = Assert.Throws<ContentException>(() => rt.LoadSceneNow(0));
        Assert.True(e.Message.Contains(expected), $"{name}: got \"{e.Message}\"");
        // The row gives only a fragment, so this checks for all of them that the message opens
        // with the library's directory and the scene file.
        Assert.StartsWith(lib.Directory + "/scenes/0-t.json: ", e.Message);
    }

    [Theory]
    // bytes that are not UTF-8 in a value, and an escape of half a surrogate pair in a key
    [InlineData(new byte[] { 0xFF, 0xFE }, "$.objects[0].name")]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' }, "$.objects[0].name")]
    public void Text_that_is_not_UTF8_is_a_mistake_naming_the_file_and_the_JSON_path(byte[] bad, string path)
    {
        // TempContent takes strings and would encode them as valid UTF-8, so the scene is written
        // whole first and its bytes are then patched on disk.
        using var c = new TempContent(("scenes/0-t.json", Scene("{\"name\": \"A\"}")));
        var file = Path.Combine(c.Dir, "scenes/0-t.json");
        var text = File.ReadAllBytes(file).ToList();
        // The capital A occurs once in this file, as the value of the object's name. Replacing
        // that single byte keeps the quotes and the rest of the JSON intact, so the bad text is
        // the only mistake and its path is $.objects[0].name.
        int at = text.IndexOf((byte)'A');
        text.RemoveAt(at);
        text.InsertRange(at, bad);
        File.WriteAllBytes(file, text.ToArray());

        var lib = c.Load();
        var rt = new Runtime(new Services()) { SceneSource = lib };
        var e = Assert.Throws<ContentException>(() => rt.LoadSceneNow(0));
        var expected = $"{lib.Directory}/scenes/0-t.json: {path}: the text is not valid UTF-8";
        // The whole message is compared here, not a fragment, so nothing may follow the
        // expectation.
        Assert.Equal(expected, e.Message);
        // A newly opened library reads the patched file again, and CheckAll must list the same
        // text that the scene load threw.
        Assert.Contains(expected, c.Load().CheckAll());
    }

    [Fact]
    public void A_failed_template_copy_leaves_nothing_in_the_scene()
    {
        // The mistake sits in a child of the template, not in its root, so the copy fails below
        // its top object. The scene itself is valid and holds one object to compare against
        // afterwards.
        using var c = new TempContent(
            ("scenes/0-t.json", Scene("{\"name\": \"Keep\"}")),
            ("templates/bad.json", "{\"name\": \"Bad\", \"children\": [{\"name\": \"C\", \"components\": [{\"type\": \"LoaderProbe\", \"speed\": \"x\"}]}]}"));
        var rt = c.Run(out var lib);
        var e = Assert.Throws<ContentException>(() => rt.Instantiate(lib.GetTemplate("bad")));
        Assert.Contains("templates/bad.json: $.children[0].components[0].speed: expected a number", e.Message);
        // Only "Keep" may remain, both among the roots and in the count of objects; a half-built
        // "Bad" or "C" would raise one of the two.
        Assert.Single(rt.Scene.Roots);
        Assert.Equal(1, rt.Scene.ObjectCount);
    }

    [Fact]
    public void A_template_that_contains_itself_is_a_mistake_not_a_stack_overflow()
    {
        // The scene asks for a, a contains b, and b contains a again. The loader has to notice the
        // repeat while it follows the chain, since .NET cannot catch a stack overflow and the
        // whole test process would end.
        using var c = new TempContent(
            ("scenes/0-t.json", Scene("{\"template\": \"a\"}")),
            ("templates/a.json", "{\"children\": [{\"template\": \"b\"}]}"),
            ("templates/b.json", "{\"children\": [{\"template\": \"a\"}]}"));
        var lib = c.Load();
        var rt = new Runtime(new Services()) { SceneSource = lib };
        var e = Assert.Throws<ContentException>(() => rt.LoadSceneNow(0));
        Assert.Contains("template \"a\" contains itself (a > b > a)", e.Message);
    }

    [Fact]
    public void CheckAll_reports_every_mistake_at_once()
    {
        // The mistakes are spread over scenes, templates, a material, an animation and a data
        // file, with several in the first scene, so a check that stopped at the first mistake, of
        // a file or of the directory, would miss some. The scene numbers 0, 1 and 3 leave out 2.
        // In cat.json, "levels" needs two entries and has two, one of them unknown: counting only
        // the good ones would give 1 and a false second mistake.
        using var c = new TempContent(
            ("scenes/0-t.json", Scene(
                "{\"components\": [{\"type\": \"LoaderProbe\", \"speed\": \"fast\", \"sped\": 1}]}," +
                "{\"components\": [{\"type\": \"Nope\"}], \"children\": [{\"template\": \"ghost\"}]}")),
            ("scenes/1-u.json", "{\"objects\": [ }"),
            ("scenes/3-gap.json", Scene("")),
            ("templates/t.json", "{\"components\": [{\"type\": \"LoaderProbe\", \"other\": \"#missing\"}]}"),
            ("materials/M.json", "{\"shader\": \"Shiny\"}"),
            ("animation/a.json", "{\"clips\": [{\"name\": \"c\", \"length\": \"long\"}]}"),
            ("data/cat.json", "{\"type\": \"ProbeCatalogue\", \"levels\": [\"t\", \"ghost\"], \"colour\": 1}"),
            ("templates/counted.json", "{\"components\": [{\"type\": \"CountedProbe\", \"needTwo\": [1, \"x\", 3]}]}"));
        var found = c.Load().CheckAll();
        // a list with one wrong entry is one mistake: its length is not a second one
        Assert.DoesNotContain(found, m => m.Contains("needs at least"));
        Assert.Contains(found, m => m.Contains("templates/counted.json: $.components[0].needTwo[1]: expected a whole number"));
        // These are fragments of messages, without the directory and mostly without the end of the
        // text. The list need not be complete: further messages do not fail the test.
        string[] expected =
        {
            "0-t.json: $.objects[0].components[0].speed: expected a number",
            "0-t.json: $.objects[0].components[0].sped: LoaderProbe has no field",
            "0-t.json: $.objects[1].components[0].type: unknown component type \"Nope\"",
            "0-t.json: $.objects[1].children[0].template: unknown template \"ghost\"",
            "1-u.json: $: malformed JSON at line 1",
            "3-gap.json: build index 3 follows a gap",
            "templates/t.json: $.components[0].other: unknown id \"#missing\"",
            "materials/M.json: $.shader: expected one of Lit, Toon",
            "animation/a.json: $.clips[0].length: expected a number",
            "data/cat.json: $.levels[1]: unknown template \"ghost\"",
            "data/cat.json: $.colour: ProbeCatalogue has no field \"colour\"",
        };
        foreach (var x in expected) Assert.True(found.Any(m => m.Contains(x)), $"missing \"{x}\" in:\n{string.Join("\n", found)}");
        // No message may come twice. The two unknown "ghost" templates still count as two, because
        // their messages differ in file and path.
        Assert.Equal(found.Count, found.Distinct().Count());
    }
}
