namespace Huehop.Engine;

/// <summary>Opens a web address (the game's store page) in the desktop's browser.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Hands an http or https address to the browser and returns at once; anything else is refused and
    /// logged. True when the address was handed on (not a promise that a browser showed it).
    /// </summary>
    bool Open(string url);
}
