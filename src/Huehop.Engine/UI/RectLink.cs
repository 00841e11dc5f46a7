namespace Huehop.Engine;

/// <summary>A UI component's own rectangle, looked up again only when components come or go.</summary>
internal struct RectLink
{
    private UIRect? _rect;
    private int _version;

    public UIRect? Get(Component owner)
    {
        if (owner.IsDestroyed) return null;
        int v = owner.runtime.UI.StructureVersion + 1; // +1: a fresh link (0) never matches
        if (_version != v)
        {
            _rect = owner.GetComponent<UIRect>();
            _version = v;
        }
        return _rect;
    }
}
