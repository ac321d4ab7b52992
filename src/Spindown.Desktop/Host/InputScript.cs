using System.Globalization;
using System.Numerics;

namespace Spindown.Desktop.Host;

public enum InputAction { Down, Up, Tap, Move, Click, Key, PadTap, PadDown, PadUp }

/// <summary>One line of a pointer script.</summary>
public readonly record struct InputEvent(int Frame, InputAction Action, Vector2? Position, string Path, int Line);

/// <summary>
/// A scripted pointer, one event a line: <c>FRAME down|up|tap [X Y]</c>, <c>FRAME move X Y</c>,
/// <c>FRAME click PATH</c>, <c>FRAME key NAME</c>, <c>FRAME pad BUTTON [down|up]</c>; <c>#</c> starts a comment. Frames count from 0 (the first frame the game runs);
/// positions are logical screen pixels with the origin at the bottom left, as the game sees them. <c>tap</c> holds
/// the pointer for one frame; <c>click</c> presses the button or tile at a scene path the way a real click on it
/// would; <c>key</c> presses one of the window's keys for a frame (escape, enter, space, m, f11, up, down), which
/// only a window run reads; <c>pad</c> presses a gamepad button for a frame, or holds it from <c>down</c> to <c>up</c>
/// (a, b, start, up, down, left, right): a is the finger in every run, the others act in a window run only.
/// Events of one frame happen in the order of their lines.
/// </summary>
public sealed class InputScript
{
    readonly List<InputEvent> events;
    public IReadOnlyList<InputEvent> Events => events;
    public string Name { get; }

    InputScript(string name, List<InputEvent> events) { Name = name; this.events = events; }

    /// <summary>The keys a script may press.</summary>
    public static readonly string[] KeyNames = { "escape", "enter", "space", "m", "f3", "f11", "up", "down", "left", "right" };

    /// <summary>The gamepad buttons a script may press.</summary>
    public static readonly string[] PadNames = { "a", "b", "start", "up", "down", "left", "right" };

    public static InputScript Load(string file)
    {
        // reading a folder fails as "access denied", which sends a player looking at permissions
        if (Directory.Exists(file)) throw new UsageException($"--input: cannot read {file}: it is a folder");
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--input: cannot read {file}: {e.Message}");
        }
        return Parse(text, file);
    }

    /// <summary>Reads a script; a malformed line throws <see cref="UsageException"/> with the file and line number.</summary>
    public static InputScript Parse(string text, string name = "input")
    {
        var list = new List<InputEvent>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            string Fail(string why) => throw new UsageException($"{name} line {lineNo}: {why} (\"{lines[n].Trim()}\")");

            var parts = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                Fail("expected a frame number (0 or more) first");
            if (parts.Length < 2) Fail("expected down, up, tap, move X Y, click PATH, key NAME or pad BUTTON after the frame number");
            string verb = parts[1];

            Vector2? Position(bool required)
            {
                if (parts.Length == 2 && !required) return null;
                if (parts.Length != 4) Fail(required ? $"{verb} needs X Y" : $"{verb} takes no more than X Y");
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                    || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                    Fail("X and Y must be numbers");
                return new Vector2(x, y);
            }

            switch (verb)
            {
                case "down": list.Add(new(frame, InputAction.Down, Position(false), null, lineNo)); break;
                case "up": list.Add(new(frame, InputAction.Up, Position(false), null, lineNo)); break;
                case "tap": list.Add(new(frame, InputAction.Tap, Position(false), null, lineNo)); break;
                case "move": list.Add(new(frame, InputAction.Move, Position(true), null, lineNo)); break;
                case "click":
                {
                    // A scene path may hold spaces ("Canvas/Shop Panel/Buy"): it is the rest of the line.
                    int at = line.IndexOf("click", parts[0].Length, StringComparison.Ordinal) + "click".Length;
                    string path = line[at..].Trim();
                    if (path.Length == 0) Fail("click needs a scene path, for example Canvas/LevelComplete/LoseItButton");
                    list.Add(new(frame, InputAction.Click, null, path, lineNo));
                    break;
                }
                case "key":
                    if (parts.Length != 3 || Array.IndexOf(KeyNames, parts[2].ToLowerInvariant()) < 0)
                        Fail("key needs one of " + string.Join(", ", KeyNames));
                    list.Add(new(frame, InputAction.Key, null, parts[2].ToLowerInvariant(), lineNo));
                    break;
                case "pad":
                {
                    string button = parts.Length >= 3 ? parts[2].ToLowerInvariant() : "";
                    if (parts.Length is < 3 or > 4 || Array.IndexOf(PadNames, button) < 0)
                        Fail("pad needs one of " + string.Join(", ", PadNames) + ", then down or up or nothing");
                    var action = InputAction.PadTap;
                    if (parts.Length == 4)
                    {
                        string how = parts[3].ToLowerInvariant();
                        if (how == "down") action = InputAction.PadDown;
                        else if (how == "up") action = InputAction.PadUp;
                        else Fail("after the pad button comes down, up or nothing");
                    }
                    list.Add(new(frame, action, null, button, lineNo));
                    break;
                }
                default: Fail($"unknown event \"{verb}\" (expected down, up, tap, move, click, key or pad)"); break;
            }
        }
        // Stable: events of one frame keep the order of their lines.
        var ordered = list.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(name, ordered);
    }
}
