namespace Spindown.Engine.Content;

/// <summary>
/// A component or data asset that checks itself while the content is checked (the editor's refresh, run by
/// <c>--check-content</c>): it adds one line per problem; the check puts the file and object in front.
/// </summary>
public interface IContentValidator
{
    void Validate(IList<string> problems);
}

/// <summary>
/// A whole-content check: every class that implements it (with a parameterless constructor, in any Spindown
/// assembly) runs once per <see cref="ContentLibrary.CheckAll"/> and adds one line per problem.
/// </summary>
public interface IContentCheck
{
    void Check(ContentLibrary library, IList<string> problems);
}
