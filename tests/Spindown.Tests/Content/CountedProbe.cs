/*
 * Offers a list that starts empty, below its declared minimum count of two.
 */
using Spindown.Engine;

namespace Spindown.Tests.Content;

public sealed class CountedProbe : Component
{
    [MinCount(2)] public List<int> needTwo = new();
}
