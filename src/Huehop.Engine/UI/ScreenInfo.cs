namespace Huehop.Engine;

/// <summary>The window as the game sees it.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;
    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public int targetFrameRate { get; set; } = 60;
    /// <summary>When true the host asks the system not to blank the screen.</summary>
    public bool neverSleep { get; set; }
    /// <summary>Name of the graphics API in use, as the host reports it.</summary>
    public string graphicsDeviceType { get; set; } = "Null";
}
