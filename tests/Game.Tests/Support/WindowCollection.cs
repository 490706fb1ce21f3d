using Xunit;

namespace Glimmerway.Tests;

/// <summary>
/// Window tests run on the real clock and take screenshots at set times: they run one at a time, after the
/// parallel tests, so that other tests' load does not shift their timeline.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}
