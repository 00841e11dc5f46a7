namespace Huehop.Desktop.Tests;

/// <summary>
/// Tests that open a real window share one display: a click goes to whichever window is on top at that
/// spot, and several GL windows starting at once on a software renderer now and then fail to start.
/// So they take turns, one window at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "windows on the shared display";
}
