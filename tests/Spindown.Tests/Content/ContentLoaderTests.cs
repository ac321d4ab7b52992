/*
 * Loads small valid content directories and checks the objects that come out: template overrides,
 * references, shared assets, bindings, data assets and scene order. Each test writes its JSON
 * through TempContent. Most then take a runtime from Run, which has scene 0 loaded, and inspect
 * objects found by path; the last two call only CheckAll. LoaderProbe is the usual witness: it
 * holds fields of many kinds and records in Awake what was already set. The recurring question is
 * what is shared, such as materials and equal meshes, and what belongs to one copy, such as lists
 * and references by id.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using Xunit;

namespace Spindown.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// The speeds 1, 10 and 100 tell the root, the blade and the tip apart, so a test can see which
    /// level an override reached. The blade refers to "#hub", a component id that appears only
    /// later in the file, so references cannot be resolved while the text is read from top to
    /// bottom.
    /// </summary>
    const string Gate = """
        { "name": "Gate", "tag": "obstacle",
          "components": [ { "type": "LoaderProbe", "speed": 1, "label": "gate" } ],
          "children": [ { "name": "Blade", "id": "blade", "position": [1, 0, 0],
                          "components": [ { "type": "LoaderProbe", "speed": 10, "other": "#blade", "peer": "#hub" } ],
                          "children": [ { "name": "Tip", "components": [ { "type": "LoaderProbe", "speed": 100 } ] } ] },
                        { "name": "Hub", "components": [ { "type": "LoaderProbe", "id": "hub", "label": "hub" } ] } ] }
        """;

    /// <summary>
    /// Places the gate twice and overrides only the first: the root of Low gets 2 and its tip 200,
    /// while High keeps the gate's values. Override keys are a component's type and a child's path
    /// from the copy's root.
    /// </summary>
    const string Tower = """
        { "children": [
            { "template": "gate", "name": "Low", "position": [0, -5, 0],
              "overrides": { "components": { "LoaderProbe": { "speed": 2 } },
                             "children": { "Blade/Tip": { "components": { "LoaderProbe": { "speed": 200 } } } } } },
            { "template": "gate", "name": "High", "position": [0, 5, 0] } ] }
        """;

    /// <summary>
    /// Values apply from the inside out: the gate's own, then the tower's overrides, then the
    /// scene's. In the first tower the blade of Low goes from 10 to 30 by the scene, and its tip
    /// from 100 to 200 by the tower. The second tower has no scene overrides and shows that the
    /// first one's did not change the templates.
    /// </summary>
    [Fact]
    public void Nested_template_overrides_apply_outermost_last_and_leave_other_copies_alone()
    {
        using var c = new TempContent(
            ("templates/gate.json", Gate),
            ("templates/tower.json", Tower),
            ("scenes/0-s.json", """
                { "objects": [
                  { "template": "tower", "id": "t1",
                    "overrides": { "children": { "Low/Blade": { "active": false, "components": { "LoaderProbe": { "speed": 30 } } },
                                                 "High/Blade/Tip": { "name": "Point" } } } },
                  { "template": "tower", "name": "Plain" } ] }
                """));
        var rt = c.Run(out _);
        var s = rt.Scene;
        float Speed(string path) => s.FindPath(path).GetComponent<LoaderProbe>().speed;

        // Neither the scene entry nor tower.json gives a name, so the object takes the template's
        // file name.
        Assert.Equal("tower", s.Roots[0].Name);
        Assert.Equal(2, Speed("tower/Low"));
        Assert.Equal(30, Speed("tower/Low/Blade"));
        // The scene overrides the blade, the tip's parent, and the tower's value for the tip must
        // survive that.
        Assert.Equal(200, Speed("tower/Low/Blade/Tip"));
        Assert.False(s.FindPath("tower/Low/Blade").ActiveSelf);
        Assert.NotNull(s.FindPath("tower/High/Blade/Point"));
        Assert.Equal(1, Speed("Plain/Low") - 1);
        Assert.Equal(10, Speed("Plain/Low/Blade"));
        Assert.Equal(200, Speed("Plain/Low/Blade/Tip"));
        Assert.Equal(100, Speed("Plain/High/Blade/Tip"));
        Assert.True(s.FindPath("Plain/Low/Blade").ActiveSelf);
        // The blade's offset (1, 0, 0) is added to Low's position (0, -5, 0), which the tower
        // gives.
        Assert.Equal(new Vector3(1, -5, 0), s.FindPath("Plain/Low/Blade").Transform.Position);
        Assert.Equal("obstacle", s.FindPath("Plain/High").Tag);

        // Ids inside a copy point within that copy.
        var blade = s.FindPath("Plain/High/Blade");
        var probe = blade.GetComponent<LoaderProbe>();
        Assert.Same(blade, probe.other);
        Assert.Same(s.FindPath("Plain/High/Hub").GetComponent<LoaderProbe>(), probe.peer);
    }

    [Fact]
    public void References_by_id_path_and_component_id_and_shared_assets()
    {
        using var c = new TempContent(
            ("materials/Red.json", """{ "shader": "Toon", "colors": { "Color_9f0394565c1849c0bb4ba8dc74366578": "#ff0000" } }"""),
            ("templates/gem.json", """{ "components": [ { "type": "MeshRenderer", "mesh": "@mesh/test-box", "materials": ["@material/Red"] } ] }"""),
            ("scenes/0-s.json", """
                { "objects": [
                  { "name": "A", "components": [ { "type": "LoaderProbe",
                      "other": "#b", "otherTransform": "#b/Arm/Hand", "peer": "#bp", "targets": ["#b", "#b/Arm"],
                      "spawn": "gem", "mesh": { "@mesh": "test-box", "size": 2 }, "material": "@material/Red",
                      "offset": [1, 2, 3], "turn": [0, 90, 0], "tint": "#ff000080", "kind": "Spot", "flag": true,
                      "gradient": ["#000000", "#ffffff"], "particles": ["#ff0000", "#0000ff"],
                      "settings": { "title": "t", "points": [[1, 2]] }, "steps": [1, 2.5], "hidden": 7 } ] },
                  { "name": "B", "id": "b", "components": [ { "type": "LoaderProbe", "id": "bp", "speed": 4 } ],
                    "children": [ { "name": "Arm", "children": [ { "name": "Hand" } ] } ] },
                  { "name": "C", "components": [ { "type": "MeshRenderer", "mesh": "@mesh/test-box", "materials": ["Red"] } ] } ] }
                """));
        var rt = c.Run(out var lib);
        var s = rt.Scene;
        var a = s.FindPath("A").GetComponent<LoaderProbe>();
        var b = s.FindPath("B");
        Assert.Same(b, a.other);
        Assert.Same(s.FindPath("B/Arm/Hand").Transform, a.otherTransform);
        Assert.Same(b.GetComponent<LoaderProbe>(), a.peer);
        Assert.Equal(new[] { b.Transform, s.FindPath("B/Arm").Transform }, a.targets);
        Assert.Same(lib.GetTemplate("gem"), a.spawn);
        // The test generator puts its second vertex at (size, 0, 0), so 2 shows that the argument
        // reached it; the default would give 1.
        Assert.Equal(2, a.mesh.Vertices[1].X);
        Assert.Equal(new Vector3(1, 2, 3), a.offset);
        // The turn is written as Euler angles in degrees. The dot product of two equal unit
        // quaternions is 1, and the margin allows for rounding.
        Assert.True(Quaternion.Dot(MathX.Euler(0, 90, 0), a.turn) > 0.9999f);
        // The last two hex digits are the alpha: 80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, a.tint.a, 3);
        Assert.Equal(LightType.Spot, a.kind);
        Assert.True(a.flag);
        Assert.Equal(new Color(1, 1, 1), a.gradient.Evaluate(1));
        // The same two-colour notation means different things by field type: a Gradient runs from
        // the first colour to the second, while a MinMaxGradient keeps them as a pair.
        Assert.Equal(MinMaxGradientMode.TwoColors, a.particles.mode);
        Assert.Equal(new Vector2(1, 2), a.settings.points[0]);
        Assert.Equal(new[] { 1f, 2.5f }, a.steps);
        // The field is private and is set from content because it is marked Serialized.
        Assert.Equal(7, a.Hidden);

        // Fields are set, references included, before any creation set-up runs.
        Assert.Equal(0, a.awakeSpeed);
        // The peer belongs to B, which comes after A, so B's component had to exist and be linked
        // before A's Awake ran.
        Assert.True(a.awakePeerSet);

        // One material per name per runtime; generated meshes shared by equal requests.
        var cRenderer = s.FindPath("C").GetComponent<MeshRenderer>();
        Assert.Same(a.material, cRenderer.sharedMaterial);
        var gem = rt.Instantiate(a.spawn).GetComponent<MeshRenderer>();
        Assert.Same(a.material, gem.sharedMaterial);
        Assert.Same(cRenderer.mesh, gem.mesh);
        // Size 2 and the default size are different requests, so each has its own mesh.
        Assert.NotSame(a.mesh, gem.mesh);
        // The change is made before the scene is loaded again, and C must then hold the very same
        // material object, so changes to a material outlive the scene in which they were made.
        a.material.SetColor(Material.ToonLit, Color.Blue);
        rt.LoadSceneNow(0);
        Assert.Same(a.material, rt.Scene.FindPath("C").GetComponent<MeshRenderer>().sharedMaterial);
        // Both runtimes use one library, yet each must have its own material, or recolouring it in
        // one would show in the other.
        var other = new Runtime(new Services()) { SceneSource = lib };
        other.LoadSceneNow(0);
        Assert.NotSame(a.material, other.Scene.FindPath("C").GetComponent<MeshRenderer>().sharedMaterial);
    }

    [Fact]
    public void Two_copies_of_a_template_are_independent_and_see_the_scene_s_ids()
    {
        // The template refers to "#self", which it contains, and to "#counter", which only the
        // scene has. The first must lead into the new copy, the second to the scene's object.
        using var c = new TempContent(
            ("templates/item.json", """
                { "components": [ { "type": "LoaderProbe", "speed": 3, "other": "#counter", "targets": ["#self"] } ],
                  "children": [ { "name": "Self", "id": "self", "active": false,
                                  "components": [ { "type": "LoaderProbe", "speed": 9 } ] } ] }
                """),
            ("scenes/0-s.json", """{ "objects": [ { "name": "Counter", "id": "counter" } ] }"""));
        var rt = c.Run(out var lib);
        var t = lib.GetTemplate("item");
        var x = rt.Instantiate(t, new Vector3(0, 1, 0));
        var y = rt.Instantiate(t, new Vector3(0, 2, 0));
        var px = x.GetComponent<LoaderProbe>();
        var py = y.GetComponent<LoaderProbe>();
        Assert.NotSame(x, y);
        // Each copy needs a list of its own: with a shared one, the Clear on x below would also
        // empty y's.
        Assert.NotSame(px.targets, py.targets);
        Assert.Same(x.Transform.Find("Self"), px.targets[0]);
        Assert.Same(y.Transform.Find("Self"), py.targets[0]);
        Assert.Same(rt.Scene.FindPath("Counter"), px.other);
        px.speed = 50; px.targets.Clear();
        Assert.Equal(3, py.speed);
        Assert.Single(py.targets);
        // The speed is now 50, but Awake recorded the template's 3 when the copy was made.
        Assert.Equal(3, px.awakeSpeed);
        Assert.Equal(new Vector3(0, 2, 0), y.Transform.Position);

        // An inactive part of a copy wakes when it is shown.
        var inner = y.Transform.Find("Self").GameObject.GetComponent<LoaderProbe>();
        // Still the initial value: Awake has not run, because the child is inactive in the
        // template.
        Assert.Equal(-1, inner.awakeSpeed);
        y.Transform.Find("Self").GameObject.SetActive(true);
        Assert.Equal(9, inner.awakeSpeed);
    }

    [Fact]
    public void Bindings_data_assets_animation_and_scene_order()
    {
        // The scene files have no number prefix; scenes.json gives the order instead. "second" is
        // listed first, so it becomes scene 0, the one that Run loads.
        using var c = new TempContent(
            ("scenes.json", """["second", "first"]"""),
            ("scenes/first.json", """{ "name": "First", "objects": [] }"""),
            ("scenes/second.json", """
                { "name": "Second", "objects": [
                  { "name": "Ui", "id": "ui", "components": [ { "type": "LoaderProbe" } ] },
                  { "name": "Button", "components": [ { "type": "Button", "onClick": [
                      { "target": "#ui", "call": "Add", "arg": 3 }, { "target": "#ui", "call": "Ping" } ] } ] },
                  { "name": "Light", "components": [ { "type": "Light", "enabled": false, "fields": { "type": "Point" } } ] },
                  { "name": "Spinner", "components": [ { "type": "Animator", "controller": "@controller/Spin" } ] } ] }
                """),
            ("templates/level 1.json", "{}"),
            ("animation/spin.json", """
                { "clips": [ { "name": "Turn", "length": 2, "curves": [ { "path": "", "rotation": [[0, 0, 0, 0], [2, 0, 90, 0]] } ],
                               "events": [ { "time": 1, "function": "Ping" } ] } ],
                  "controllers": [ { "name": "Spin", "defaultState": "Idle", "parameters": [ { "name": "Go", "type": "Trigger" } ],
                                     "states": [ { "name": "Idle", "clip": "Turn", "transitions": [ { "to": "Idle", "exitTime": 1 } ] } ] } ] }
                """),
            ("data/catalogue.json", """
                { "type": "ProbeCatalogue", "levels": ["level 1", "@template/level 1"], "icon": { "@texture": "test-dot", "size": 4 },
                  "looks": [ { "main": [1, 0, 0], "trail": { "keys": [ { "time": 0, "color": "#00ff00" } ] } } ] }
                """));
        var rt = c.Run(out var lib);
        Assert.Equal(2, lib.SceneCount);
        Assert.Equal("Second", rt.Scene.Name);
        rt.Scene.FindPath("Button").GetComponent<Button>().Press();
        // The count starts at 0; one press runs both calls, Add with 3 and then Ping with 1, which
        // makes 4.
        Assert.Equal(4, rt.Scene.FindPath("Ui").GetComponent<LoaderProbe>().count);
        var light = rt.Scene.FindPath("Light").GetComponent<Light>();
        // In a component entry the key "type" names the component, so Light's own field of that
        // name has to be written inside "fields".
        Assert.Equal(LightType.Point, light.type);
        Assert.False(light.Enabled);
        var controller = rt.Scene.FindPath("Spinner").GetComponent<Spindown.Engine.Animation.Animator>().controller;
        Assert.Same(lib.GetController("Spin"), controller);
        Assert.Same(lib.GetClip("Turn"), controller.states[0].clip);
        Assert.True(lib.GetClip("Turn").Sample("", 1, out _, out var r));
        // The rotation curve goes from 0 to 90 degrees over two seconds, so halfway, at 1 s, it is
        // 45.
        Assert.Equal(45, MathX.ToEuler(r.Value).Y, 2);

        var cat = lib.GetAsset<ProbeCatalogue>("catalogue");
        Assert.Same(cat, lib.GetAsset<ProbeCatalogue>("catalogue"));
        // Asks by type alone, through the library that the runtime was given, and must get the
        // cached object.
        Assert.Same(cat, ContentLibrary.Of(rt).GetAsset<ProbeCatalogue>());
        Assert.All(cat.levels, t => Assert.Same(lib.GetTemplate("level 1"), t));
        Assert.Equal(4, cat.icon.Width);
        // A gradient with a single key has that key's colour at other times too.
        Assert.Equal(new Color(0, 1, 0), cat.looks[0].trail.Evaluate(0.5f));
        Assert.Throws<ContentException>(() => lib.GetAsset<ProbeSettings>("catalogue"));
        // The counterpart of the error tests: valid content must produce no message at all.
        Assert.Empty(lib.CheckAll());
    }

    /// <summary>
    /// A component with a rule of its own. The scene below omits size, which leaves it at 0 and
    /// breaks the rule that it must be at least 1.
    /// </summary>
    sealed class LoudProbe : Component, IContentValidator
    {
        public int size;
        public void Validate(IList<string> problems) { if (size < 1) problems.Add("size must be at least 1"); }
    }

    [Fact]
    public void CheckAll_asks_components_that_validate_themselves()
    {
        using var c = new TempContent(("scenes/0-s.json", """{ "objects": [ { "name": "P", "components": [ { "type": "LoudProbe" } ] } ] }"""));
        var found = c.Load().CheckAll();
        // The component supplies only the last part; CheckAll puts the file, the JSON path, the
        // object's name and the component type in front of it.
        Assert.Contains(found, m => m.EndsWith("0-s.json: $.objects[0].components[0]: P LoudProbe: size must be at least 1"));
    }

    [Fact]
    public void CheckAll_lets_a_template_use_ids_that_a_scene_gives()
    {
        // The template has no object with the id "manager", but a scene does, so that reference is
        // accepted. The id "nobody" is given nowhere and must be the only mistake reported.
        using var c = new TempContent(
            ("scenes/0-s.json", """{ "objects": [ { "name": "Manager", "id": "manager", "components": [ { "type": "LoaderProbe" } ] } ] }"""),
            ("templates/tile.json", """{ "components": [ { "type": "LoaderProbe", "peer": "#manager" }, { "type": "LoaderProbe", "other": "#nobody" } ] }"""));
        var found = c.Load().CheckAll();
        // Cutting each message after its last slash drops the temporary directory, whose name
        // differs on every run, and leaves text that can be compared whole.
        Assert.Equal(new[] { "tile.json: $.components[1].other: unknown id \"#nobody\"" }, found.Select(m => m[(m.LastIndexOf('/') + 1)..]));
    }
}
