using System.Numerics;

namespace Huehop.Engine;

/// <summary>A ribbon left behind a moving object. The runtime records the points; the host draws them.</summary>
public sealed class TrailRenderer : Renderer
{
    public const int Capacity = 128;
    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly double[] _times = new double[Capacity];
    private int _start, _count;

    /// <summary>Seconds a point lives.</summary>
    public float time { get; set; } = 0.3f;
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.Clear;
    /// <summary>Points closer than this to the last one are not added.</summary>
    public float minVertexDistance { get; set; } = 0.02f;

    public int pointCount => _count;
    public Vector3 GetPoint(int i) => _points[(_start + i) % Capacity];
    /// <summary>Age of point i in seconds (0 = just added).</summary>
    public float GetAge(int i) => (float)(runtime.Clock.TimeExact - _times[(_start + i) % Capacity]);

    public void Clear() { _start = 0; _count = 0; }

    internal void Sample(double now)
    {
        while (_count > 0 && now - _times[_start] > time) { _start = (_start + 1) % Capacity; _count--; }
        if (!isVisible) return;
        var p = transform.position;
        if (_count > 0)
        {
            int last = (_start + _count - 1) % Capacity;
            if (Vector3.DistanceSquared(_points[last], p) < minVertexDistance * minVertexDistance) { _times[last] = now; return; }
        }
        if (_count == Capacity) { _start = (_start + 1) % Capacity; _count--; }
        int idx = (_start + _count) % Capacity;
        _points[idx] = p;
        _times[idx] = now;
        _count++;
    }
}
