namespace Spindown.Engine.Content;

/// <summary>
/// Where content mistakes go: a normal load stops at the first one (a <see cref="ContentException"/>); a check
/// collects every one (each message once) and carries on with what is left.
/// </summary>
internal sealed class ContentProblems
{
    public readonly List<string> Messages = new();
    readonly HashSet<string> seen = new();

    public void Add(string message)
    {
        if (seen.Add(message)) Messages.Add(message);
    }

    public static ContentException At(string file, JsonPath path, string what) =>
        new($"{file}: {path}: {what}");
}
