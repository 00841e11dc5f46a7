using System.Runtime.InteropServices;
using Raylib_cs;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>
/// GPU timing with OpenGL timer queries: the start event begins a GL_TIME_ELAPSED query and the end event ends
/// it, around the frame's drawing. A result is read only once the driver says it is ready (a frame or more
/// later), so the frame never waits for the GPU. raylib exports the GL entry points it loaded, so they come from
/// its library; until <see cref="Load"/> has found them after the window opened, there is no start function.
/// </summary>
internal sealed unsafe class GlTimerQueries : IRenderTimingPlugin
{
    private const uint GL_TIME_ELAPSED = 0x88BF, GL_QUERY_RESULT = 0x8866, GL_QUERY_RESULT_AVAILABLE = 0x8867;
    /// <summary>Queries in flight: results come back a frame or two late, so a few frames' worth are kept.</summary>
    private const int Ring = 4;

    private delegate* unmanaged<int, uint*, void> _genQueries, _deleteQueries;
    private delegate* unmanaged<uint, uint, void> _beginQuery;
    private delegate* unmanaged<uint, void> _endQuery;
    private delegate* unmanaged<uint, uint, uint*, void> _getQueryObjectuiv;
    private delegate* unmanaged<uint, uint, ulong*, void> _getQueryObjectui64v;

    private readonly uint[] _ids = new uint[Ring];
    private int _oldest, _inFlight;
    private bool _open;
    private int _timingBits;
    private RenderEventFunc? _start, _end;
    private Action<string>? _debug;
    private bool _toldRingFull, _toldUnbalanced;

    private static readonly string[] Required =
    {
        "glad_glGenQueries", "glad_glDeleteQueries", "glad_glBeginQuery", "glad_glEndQuery",
        "glad_glGetQueryObjectuiv", "glad_glGetQueryObjectui64v",
    };

    /// <summary>Finds the timer-query functions of the window's GL context; false, with a line saying why, when it has none.</summary>
    public bool Load(Log log)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
        {
            log.Info("GPU timing off: raylib's library could not be opened");
            return false;
        }
        var fns = new nint[Required.Length];
        for (int i = 0; i < Required.Length; i++)
        {
            if (!NativeLibrary.TryGetExport(lib, Required[i], out var slot) || *(nint*)slot == 0)
            {
                log.Info($"GPU timing off: the driver has no {Required[i]["glad_".Length..]}");
                return false;
            }
            fns[i] = *(nint*)slot;
        }
        _genQueries = (delegate* unmanaged<int, uint*, void>)fns[0];
        _deleteQueries = (delegate* unmanaged<int, uint*, void>)fns[1];
        _beginQuery = (delegate* unmanaged<uint, uint, void>)fns[2];
        _endQuery = (delegate* unmanaged<uint, void>)fns[3];
        _getQueryObjectuiv = (delegate* unmanaged<uint, uint, uint*, void>)fns[4];
        _getQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)fns[5];
        fixed (uint* ids = _ids) _genQueries(Ring, ids);
        _start = OnStart;
        _end = OnEnd;
        log.Info("GPU time measured with GL timer queries");
        return true;
    }

    /// <summary>Deletes the queries; call while the GL context still exists. Timing is off afterwards.</summary>
    public void Unload()
    {
        if (_start is null) return;
        _start = _end = null;
        fixed (uint* ids = _ids) _deleteQueries(Ring, ids);
    }

    public RenderEventFunc? GetStartTimingFunc() => _start;
    public RenderEventFunc? GetEndTimingFunc() => _end;
    // Written by the render events, read by the game: published whole through one 32-bit store.
    public float GetTiming() => BitConverter.Int32BitsToSingle(Volatile.Read(ref _timingBits));
    public void SetDebugFunction(Action<string>? callback) => Volatile.Write(ref _debug, callback);

    private void OnStart(int eventId)
    {
        Collect();
        if (_open)
        {
            // A start without the last frame's end: that frame's query is closed and its figure kept.
            Tell(ref _toldUnbalanced, "a measurement began before the previous one ended");
            OnEnd(eventId);
        }
        if (_inFlight == Ring)
        {
            Tell(ref _toldRingFull, $"no timer result came back within {Ring} frames; frames go unmeasured until one does");
            return;
        }
        _beginQuery(GL_TIME_ELAPSED, _ids[(_oldest + _inFlight) % Ring]);
        _open = true;
    }

    private void OnEnd(int eventId)
    {
        if (!_open) return; // the first frame after switching on ends a measurement that never began
        Rlgl.DrawRenderBatchActive(); // what raylib still holds belongs to this frame
        _endQuery(GL_TIME_ELAPSED);
        _open = false;
        _inFlight++;
    }

    /// <summary>Takes every finished result, oldest first, without waiting for any.</summary>
    private void Collect()
    {
        while (_inFlight > 0)
        {
            uint id = _ids[_oldest], available = 0;
            _getQueryObjectuiv(id, GL_QUERY_RESULT_AVAILABLE, &available);
            if (available == 0) return;
            ulong nanoseconds = 0;
            _getQueryObjectui64v(id, GL_QUERY_RESULT, &nanoseconds);
            Volatile.Write(ref _timingBits, BitConverter.SingleToInt32Bits((float)(nanoseconds / 1e9)));
            _oldest = (_oldest + 1) % Ring;
            _inFlight--;
        }
    }

    /// <summary>Each kind of trouble is told once: it tends to repeat every frame.</summary>
    private void Tell(ref bool told, string message)
    {
        if (told) return;
        told = true;
        Volatile.Read(ref _debug)?.Invoke(message);
    }
}
