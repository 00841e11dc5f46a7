namespace Huehop.Engine;

/// <summary>Static view of the current runtime's screen.</summary>
public static class Screen
{
    public static int width => Runtime.Current.Screen.width;
    public static int height => Runtime.Current.Screen.height;
}
