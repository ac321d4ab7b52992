using Xunit;

namespace Spindown.Tests.Soak;

/// <summary>
/// Tests that read the whole process's managed heap run alone, after the others: a test running beside them (a
/// content library loaded, a fixture built) would count as their growth.
/// </summary>
[CollectionDefinition("whole heap", DisableParallelization = true)]
public sealed class WholeHeapCollection { }
