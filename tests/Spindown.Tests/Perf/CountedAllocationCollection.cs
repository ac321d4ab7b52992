using Xunit;

namespace Spindown.Tests.Perf;

/// <summary>
/// Tests that count a thread's allocated bytes run alone, after the others: a test beside them that listens to the
/// runtime's events (methods compiled, collections) has its event records made on whichever thread raises them, so
/// a frame that compiles a method could count a stranger's garbage as its own.
/// </summary>
[CollectionDefinition("counted allocation", DisableParallelization = true)]
public sealed class CountedAllocationCollection { }
