namespace Huehop.Engine;

/// <summary>Low-level requests to the host's renderer.</summary>
public static class GL
{
    /// <summary>Has the renderer call <paramref name="callback"/> with <paramref name="eventId"/> at its next render-event point.</summary>
    public static void IssuePluginEvent(RenderEventFunc callback, int eventId)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Runtime.Current.Rendering.Events.Issue(callback, eventId);
    }
}
