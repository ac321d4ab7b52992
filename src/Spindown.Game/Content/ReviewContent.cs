/*
 * Builds the review scene as a JSON tree and saves it under the content's scenes folder. Write
 * sizes the grid from the number of kinds, aims the camera at its middle, then adds the stands
 * with their obstacles and a row of dancers beneath. Motion and labels come at run time from the
 * ReviewShowcase component placed here, which finds its cells by the object names given below.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static Spindown.Game.Content.J;

namespace Spindown.Game.Content;

/// <summary>
/// The review scene: every obstacle kind moving in a grid, each cell labelled with its kind's name, and every dancer
/// below them with her name. The obstacles stand a little smaller than in play, so the swing of the largest stays in
/// its own cell.
/// </summary>
public static class ReviewContent
{
    public const string FileName = "2-review.json";

    public static void Write(string content, List<ObstacleContent.Kind> kinds)
    {
        const int cols = 4;
        const float dx = 5.6f, dy = 5.6f, scale = 0.72f;
        var objects = new JsonArray();
        // Rounds up, so a part-filled last row counts: 9 kinds give (9 + 3) / 4 = 3 rows, and
        // bottom becomes -3 * 5.6 - 2 = -18.8.
        int rows = (kinds.Count + cols - 1) / cols;
        float width = (cols - 1) * dx;
        float bottom = -(rows) * dy - 2;
        var centre = new Vector3(width / 2, bottom / 2 + 1, 0);
        objects.Add(Obj("Main Camera", ("tag", "MainCamera"), ("position", V(centre.X, centre.Y + 3.6f, -47)), ("rotation", V(6, 0, 0)))
            .AddComp(Comp("Camera", ("fieldOfView", 50), ("farClipPlane", 400), ("backgroundColor", "#8fd3ff"))));
        objects.Add(Obj("Sun", ("rotation", V(40, -25, 0))).AddComp(Comp("Light", ("intensity", 1.15f), ("color", "#fff4e0"))));
        // The id must match the "#reviewLabels" reference on the showcase, which writes no labels
        // when its canvas is null.
        objects.Add(Obj("Labels", ("id", "reviewLabels")).AddComp(Comp("Canvas", ("sortingOrder", 0)))
            .AddComp(Comp("CanvasScaler", ("referenceResolution", new JsonArray(540, 960)), ("matchWidthOrHeight", 0.5f))));
        objects.Add(Obj("Showcase").AddComp(Comp("ReviewShowcase", ("labels", "#reviewLabels")))
            .AddComp(Comp("MaterialMatch", ("baseColor", "#ff7a59"), ("shadowColor", "#a8392a"), ("ColorPalete", "@material/Obstacle"), ("change", true))));
        for (int i = 0; i < kinds.Count; i++)
        {
            var k = kinds[i];
            float x = (i % cols) * dx, y = -(i / cols) * dy;
            // ReviewShowcase recognises a stand by the "Stand " prefix on a root object and uses
            // the rest as the label, so change the two together.
            objects.Add(Obj("Stand " + k.TypeName, ("position", V(x, y - 1.2f * scale, 0)), ("scale", scale))
                .AddComp(Comp("MeshRenderer", ("mesh", Gen("mesh", "cylinder", ("from", -1.2f), ("to", 3.2f), ("radius", 0.1f))), ("materials", Arr((JsonNode)"@material/Pole")))));
            objects.Add(new JsonObject { ["template"] = k.Template, ["name"] = k.TypeName, ["position"] = V(x, y, 0), ["rotation"] = V(0, 20, 0), ["scale"] = scale });
        }
        // The row spans the grid's width of 16.8, first dancer at 0 and last at 16.8; five would
        // stand 4.2 apart.
        for (int i = 0; i < CharacterContent.Dancers.Length; i++)
        {
            var d = CharacterContent.Dancers[i];
            float x = i * (width / (CharacterContent.Dancers.Length - 1));
            objects.Add(Obj("Pole " + d.Name, ("position", V(x, bottom + 2, -8)))
                .AddComp(Comp("MeshRenderer", ("mesh", Gen("mesh", "cylinder", ("from", -1.5f), ("to", 2.5f), ("radius", 0.12f))), ("materials", Arr((JsonNode)"@material/Pole")))));
            // The object's name doubles as the label the showcase writes over her.
            objects.Add(new JsonObject { ["template"] = d.Name, ["name"] = d.Name, ["position"] = V(x, bottom + 2, -8) });
        }
        J.Write(Path.Combine(content, "scenes", FileName), new JsonObject { ["name"] = "Review", ["objects"] = objects });
    }
}
