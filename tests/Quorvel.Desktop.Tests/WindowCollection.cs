namespace Quorvel.Desktop.Tests;

/// <summary>
/// The tests that open real windows run one at a time: with no window manager the windows of
/// parallel tests would stack on the same spot of the display, and a click meant for one would
/// land on another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Real window";
}
