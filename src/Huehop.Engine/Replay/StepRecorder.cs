using Huehop.Protocol.Replays;

namespace Huehop.Engine;

/// <summary>
/// Writes down every step's input and outside events from the start of a run, on the main thread without
/// allocating: steps go into a byte buffer made once (a step like the one before costs a count, a changed one
/// only its changed fields), events into an array made once. A run's recording can be handed to another
/// thread at any point (<see cref="Take"/>) while recording goes on: what was handed over is never written
/// again. Two buffers take turns, so a new run can start while the last one is still being saved.
/// </summary>
public sealed class StepRecorder : IStepTap, IReplayEventSink
{
    /// <summary>Room made at start-up for one run's steps: a run of hours of busy play (a replay is a small part of its steps).</summary>
    public const int BufferBytes = 256 * 1024;
    private const int EventsMadeAhead = 1024;

    private readonly Slot[] _slots = [new Slot(), new Slot()];
    private Slot? _current;
    private int _next;
    private ReplayStep _scratch;

    /// <summary>One run's recording in progress.</summary>
    internal sealed class Slot
    {
        public byte[] Bytes = new byte[BufferBytes];
        public int Length;
        public ReplayEvent[] Events = new ReplayEvent[EventsMadeAhead];
        public int EventCount;
        public int Steps;
        public ReplayStep Last;
        public bool HasLast;
        public int Repeats;
        public int ScreenW = -1, ScreenH = -1;
        /// <summary>How many handed-over recordings of this slot are still being read.</summary>
        public int Readers;
    }

    /// <summary>A run is being recorded.</summary>
    public bool IsRecording => _current is not null;

    /// <summary>Steps recorded in the current run (the step in which it began is step 0 and has no input).</summary>
    public int StepCount => _current?.Steps ?? 0;

    /// <summary>
    /// A run begins in the step under way: the step is step 0 of the recording, and the events that still come
    /// in it belong to it. The screen size and what the ad network can show are written at once, as the
    /// recording must say them before anything reads them.
    /// </summary>
    public void StartRun(Runtime rt)
    {
        int at = _next;
        _next = 1 - _next;
        var slot = _slots[at];
        // Still being saved from two runs ago (a save takes milliseconds; a stalled disk can take any time): the
        // frame does not wait for the disk, and that save keeps its room; this run gets room of its own.
        if (Volatile.Read(ref slot.Readers) > 0) _slots[at] = slot = new Slot();
        slot.Length = 0;
        slot.EventCount = 0;
        slot.Steps = 0;
        slot.Last = default;
        slot.HasLast = false;
        slot.Repeats = 0;
        slot.ScreenW = rt.Screen.width;
        slot.ScreenH = rt.Screen.height;
        _current = slot;
        // Step 0 keeps the input of the step the run began in; a replay does not give it again (the run
        // begins part-way through that step), but the record is whole.
        rt.Input.Capture(ref _scratch);
        Append(slot, in _scratch);
        slot.Steps = 1;
        Add(ReplayEventKind.ScreenSize, ScreenValue(rt.Screen.width, rt.Screen.height));
        rt.Ads.WriteAnswersSoFar(this);
        rt.Ads.RecordingBegins();
    }

    /// <summary>Stops recording (the game is closing, or a replay is about to play).</summary>
    public void Stop()
    {
        if (_current is not null) Flush(_current);
        _current = null;
    }

    public void BeginStep(Runtime rt)
    {
        var slot = _current;
        if (slot is null) return;
        if (rt.Screen.width != slot.ScreenW || rt.Screen.height != slot.ScreenH)
        {
            slot.ScreenW = rt.Screen.width;
            slot.ScreenH = rt.Screen.height;
            AddAt(slot, slot.Steps, ReplayEventKind.ScreenSize, ScreenValue(slot.ScreenW, slot.ScreenH), 0, null);
        }
        var typed = rt.Input.typedThisFrame;
        if (!typed.IsEmpty) AddAt(slot, slot.Steps, ReplayEventKind.Typed, 0, 0, typed.ToString());
        rt.Input.Capture(ref _scratch);
        Append(slot, in _scratch);
        slot.Steps++;
    }

    public void Add(ReplayEventKind kind, int value, double amount = 0, string? text = null)
    {
        var slot = _current;
        if (slot is null) return;
        // Events arriving after a step's input was written belong to that step.
        AddAt(slot, slot.Steps - 1, kind, value, amount, text);
    }

    private static void AddAt(Slot slot, int step, ReplayEventKind kind, int value, double amount, string? text)
    {
        if (slot.EventCount == slot.Events.Length)
        {
            // Past the room made ahead: a copy (the old array stays whole for anyone reading it).
            var grown = new ReplayEvent[slot.Events.Length * 2];
            Array.Copy(slot.Events, grown, slot.EventCount);
            slot.Events = grown;
        }
        slot.Events[slot.EventCount++] = new ReplayEvent(step, kind, value, amount, text);
    }

    internal static int ScreenValue(int w, int h) => (Math.Clamp(w, 0, 0x7FFF) << 16) | Math.Clamp(h, 0, 0xFFFF);

    /// <summary>
    /// The run so far, for another thread to read: steps 0 … <see cref="StepCount"/> − 1 and the events up to now.
    /// Call <see cref="RecordedRun.Release"/> when done with it.
    /// </summary>
    public RecordedRun Take()
    {
        var slot = _current ?? throw new InvalidOperationException("No run is being recorded.");
        Flush(slot);
        Interlocked.Increment(ref slot.Readers);
        return new RecordedRun(slot, slot.Bytes, slot.Length, slot.Steps, slot.Events, slot.EventCount);
    }

    // The byte form: a record per change. Tag 0 then a count: the step before repeated that many times more.
    // Otherwise the tag's bits say which fields follow, each as it is stored in the step.
    private const int TagButtons = 1, TagFinger = 2, TagHover = 4, TagTurnAxis = 8, TagWheel = 16, TagKeys = 32;

    private void Append(Slot slot, in ReplayStep step)
    {
        if (slot.HasLast && step.Equals(slot.Last))
        {
            slot.Repeats++;
            return;
        }
        Flush(slot);
        var prev = slot.HasLast ? slot.Last : default;
        int tag = 0;
        if (step.Buttons != prev.Buttons) tag |= TagButtons;
        if (!Same(step.FingerX, prev.FingerX) || !Same(step.FingerY, prev.FingerY)) tag |= TagFinger;
        if (!Same(step.HoverX, prev.HoverX) || !Same(step.HoverY, prev.HoverY)) tag |= TagHover;
        if (!Same(step.TurnAxis, prev.TurnAxis)) tag |= TagTurnAxis;
        if (!Same(step.Wheel, prev.Wheel)) tag |= TagWheel;
        if (step.Keys != prev.Keys) tag |= TagKeys;
        // The first step is written whole even if empty, so a reader never needs the step before it.
        if (tag == 0) tag = TagButtons;
        Ensure(slot, 1 + 1 + 8 + 8 + 4 + 4 + 8);
        var b = slot.Bytes;
        int at = slot.Length;
        b[at++] = (byte)(tag << 1 | 1);
        if ((tag & TagButtons) != 0) b[at++] = (byte)step.Buttons;
        if ((tag & TagFinger) != 0) { Put(b, ref at, step.FingerX); Put(b, ref at, step.FingerY); }
        if ((tag & TagHover) != 0) { Put(b, ref at, step.HoverX); Put(b, ref at, step.HoverY); }
        if ((tag & TagTurnAxis) != 0) Put(b, ref at, step.TurnAxis);
        if ((tag & TagWheel) != 0) Put(b, ref at, step.Wheel);
        if ((tag & TagKeys) != 0) { BitConverter.TryWriteBytes(b.AsSpan(at), step.Keys); at += 8; }
        slot.Length = at;
        slot.Last = step;
        slot.HasLast = true;
    }

    private static void Flush(Slot slot)
    {
        if (slot.Repeats == 0) return;
        Ensure(slot, 6);
        var b = slot.Bytes;
        int at = slot.Length;
        b[at++] = 0;
        uint n = (uint)slot.Repeats;
        while (n >= 0x80) { b[at++] = (byte)(n | 0x80); n >>= 7; }
        b[at++] = (byte)n;
        slot.Length = at;
        slot.Repeats = 0;
    }

    private static void Ensure(Slot slot, int more)
    {
        if (slot.Length + more <= slot.Bytes.Length) return;
        // Past the room made at start-up (a very long run): a copy; the old array stays whole for readers.
        var grown = new byte[slot.Bytes.Length * 2];
        Buffer.BlockCopy(slot.Bytes, 0, grown, 0, slot.Length);
        slot.Bytes = grown;
    }

    private static void Put(byte[] b, ref int at, float v)
    {
        BitConverter.TryWriteBytes(b.AsSpan(at), BitConverter.SingleToInt32Bits(v));
        at += 4;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Reads the byte form back into steps (on the thread that saves).</summary>
    internal static ReplayStep[] Decode(byte[] bytes, int length, int steps)
    {
        var result = new ReplayStep[steps];
        int at = 0, n = 0;
        ReplayStep cur = default;
        while (at < length && n < steps)
        {
            byte head = bytes[at++];
            if (head == 0)
            {
                uint count = 0;
                int shift = 0;
                byte part;
                do { part = bytes[at++]; count |= (uint)(part & 0x7F) << shift; shift += 7; } while ((part & 0x80) != 0);
                for (uint i = 0; i < count && n < steps; i++) result[n++] = cur;
                continue;
            }
            int tag = head >> 1;
            if ((tag & TagButtons) != 0) cur.Buttons = (ReplayButtons)bytes[at++];
            if ((tag & TagFinger) != 0) { cur.FingerX = Get(bytes, ref at); cur.FingerY = Get(bytes, ref at); }
            if ((tag & TagHover) != 0) { cur.HoverX = Get(bytes, ref at); cur.HoverY = Get(bytes, ref at); }
            if ((tag & TagTurnAxis) != 0) cur.TurnAxis = Get(bytes, ref at);
            if ((tag & TagWheel) != 0) cur.Wheel = Get(bytes, ref at);
            if ((tag & TagKeys) != 0) { cur.Keys = BitConverter.ToUInt64(bytes, at); at += 8; }
            result[n++] = cur;
        }
        if (n != steps) throw new InvalidDataException($"the recording holds {n} steps, not {steps}");
        return result;
    }

    private static float Get(byte[] b, ref int at)
    {
        float v = BitConverter.Int32BitsToSingle(BitConverter.ToInt32(b, at));
        at += 4;
        return v;
    }

    /// <summary>A run's recording as it stood when handed over (a value: handing over allocates nothing).</summary>
    public readonly struct RecordedRun
    {
        private readonly Slot _slot;
        private readonly byte[] _bytes;
        private readonly int _length;
        private readonly ReplayEvent[] _events;
        private readonly int _eventCount;

        internal RecordedRun(Slot slot, byte[] bytes, int length, int steps, ReplayEvent[] events, int eventCount)
        {
            _slot = slot;
            _bytes = bytes;
            _length = length;
            Steps = steps;
            _events = events;
            _eventCount = eventCount;
        }

        /// <summary>Steps, step 0 included.</summary>
        public int Steps { get; }

        /// <summary>The steps (the first entry is step 0) and the events, made on the calling thread.</summary>
        public (ReplayStep[] steps, ReplayEvent[] events) Read()
        {
            var steps = Decode(_bytes, _length, Steps);
            var events = new ReplayEvent[_eventCount];
            Array.Copy(_events, events, _eventCount);
            return (steps, events);
        }

        /// <summary>The recorder may use this recording's room again; call once, when done reading.</summary>
        public void Release() => Interlocked.Decrement(ref _slot.Readers);
    }
}
