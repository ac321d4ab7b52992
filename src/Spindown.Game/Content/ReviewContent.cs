using System.Numerics;
using System.Text.Json.Nodes;
using static Spindown.Game.Content.J;

namespace Spindown.Game.Content;

/// <summary>The review scene: every obstacle kind moving in a grid, and every dancer below them.</summary>
public static class ReviewContent
{
    public const string FileName = "2-review.json";

    public static void Write(string content, List<ObstacleContent.Kind> kinds)
    {
        const int cols = 4;
        const float dx = 5.6f, dy = 5.2f;
        var objects = new JsonArray();
        int rows = (kinds.Count + cols - 1) / cols;
        float width = (cols - 1) * dx;
        float bottom = -(rows) * dy - 2;
        var centre = new Vector3(width / 2, bottom / 2 + 1, 0);
        objects.Add(Obj("Main Camera", ("tag", "MainCamera"), ("position", V(centre.X, centre.Y + 4, -44)), ("rotation", V(6, 0, 0)))
            .AddComp(Comp("Camera", ("fieldOfView", 50), ("farClipPlane", 400), ("backgroundColor", "#8fd3ff"))));
        objects.Add(Obj("Sun", ("rotation", V(40, -25, 0))).AddComp(Comp("Light", ("intensity", 1.15f), ("color", "#fff4e0"))));
        objects.Add(Obj("Showcase").AddComp(Comp("ReviewShowcase"))
            .AddComp(Comp("MaterialMatch", ("baseColor", "#ff7a59"), ("shadowColor", "#a8392a"), ("ColorPalete", "@material/Obstacle"), ("change", true))));
        for (int i = 0; i < kinds.Count; i++)
        {
            var k = kinds[i];
            float x = (i % cols) * dx, y = -(i / cols) * dy;
            objects.Add(Obj("Stand " + k.TypeName, ("position", V(x, y - 1.2f, 0)))
                .AddComp(Comp("MeshRenderer", ("mesh", Gen("mesh", "cylinder", ("from", -1.2f), ("to", 3.2f), ("radius", 0.1f))), ("materials", Arr((JsonNode)"@material/Pole")))));
            objects.Add(new JsonObject { ["template"] = k.Template, ["name"] = k.TypeName, ["position"] = V(x, y, 0), ["rotation"] = V(0, 20, 0) });
        }
        for (int i = 0; i < CharacterContent.Dancers.Length; i++)
        {
            var d = CharacterContent.Dancers[i];
            float x = i * (width / (CharacterContent.Dancers.Length - 1));
            objects.Add(Obj("Pole " + d.Name, ("position", V(x, bottom + 2, -8)))
                .AddComp(Comp("MeshRenderer", ("mesh", Gen("mesh", "cylinder", ("from", -1.5f), ("to", 2.5f), ("radius", 0.12f))), ("materials", Arr((JsonNode)"@material/Pole")))));
            objects.Add(new JsonObject { ["template"] = d.Name, ["name"] = d.Name, ["position"] = V(x, bottom + 2, -8) });
        }
        J.Write(Path.Combine(content, "scenes", FileName), new JsonObject { ["name"] = "Review", ["objects"] = objects });
    }
}
