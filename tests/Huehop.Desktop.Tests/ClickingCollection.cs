namespace Huehop.Desktop.Tests;

/// <summary>
/// Tests that click in a real window share one display, and a click goes to whichever window is on top
/// at that spot; so they take turns, one window at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClickingCollection
{
    public const string Name = "clicks in a window";
}
