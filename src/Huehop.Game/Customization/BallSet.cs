using System.Collections;

namespace Huehop.Game;

/// <summary>
/// The owned skin IDs. A set that remembers the order IDs came in, because the stored text lists them
/// in that order and the cloud merge compares texts.
/// </summary>
public sealed class BallSet : IEnumerable<uint>
{
    private readonly List<uint> _order = new();
    private readonly HashSet<uint> _members = new();

    public int Count => _order.Count;

    /// <summary>Adds an ID; false when it was already there.</summary>
    public bool Add(uint id)
    {
        if (!_members.Add(id)) return false;
        _order.Add(id);
        return true;
    }

    public bool Contains(uint id) => _members.Contains(id);

    /// <summary>Makes room for <paramref name="count"/> IDs, so adding up to that many allocates nothing.</summary>
    public void EnsureCapacity(int count)
    {
        _order.EnsureCapacity(count);
        _members.EnsureCapacity(count);
    }

    public void Clear()
    {
        _order.Clear();
        _members.Clear();
    }

    public List<uint>.Enumerator GetEnumerator() => _order.GetEnumerator();
    IEnumerator<uint> IEnumerable<uint>.GetEnumerator() => _order.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _order.GetEnumerator();
}
