using System.Globalization;
using System.Numerics;
using Huehop.Engine;
using Huehop.Protocol.Replays;

namespace Huehop.Game.Replays;

/// <summary>
/// What a run reads at its start that its seed and its steps do not give: the clock, the finger carried over
/// from the step the run began in, the player's stored progress (the menu shows it and the shop spends it),
/// when the last interstitial showed, and whether the automatic player was playing. Taken on the main thread
/// into fields made once; turned into the replay's named values on the thread that saves.
/// </summary>
public sealed class RunStart
{
    /// <summary>The stored settings a run can read, and therefore carries.</summary>
    internal static readonly string[] StoredKeys =
    [
        SettingsKeys.HighScore, SettingsKeys.Coins, SettingsKeys.MuteSound, SettingsKeys.WornBall, SettingsKeys.OwnedBalls,
        SettingsKeys.Consent, SettingsKeys.ConsentAnswered, SettingsKeys.ColorAssist, SettingsKeys.ColorAssistOffered,
    ];

    private const string PhaseName = "phase";
    private const string ClockName = "clock", FingerName = "finger", AdsName = "ads.lastInterstitial", AutoName = "autoplay", KeyPrefix = "key:";

    public ReplayStart Kind;
    public int Seed;
    public double Time, Realtime;
    public long Frames;
    public bool FingerHeld, FingerCaptured, FingerWasHeld;
    public float FingerX, FingerY, LastFingerX, LastFingerY;
    public float LastInterstitial;
    public bool Autoplay;
    /// <summary>
    /// The run began at the very start of its step, before the clock moved (an ad's close, heard there, restarted
    /// it), rather than part-way through (a press on the restart control, in the input phase).
    /// </summary>
    public bool AtStepStart;
    private readonly bool[] _has = new bool[StoredKeys.Length];
    private readonly bool[] _isInt = new bool[StoredKeys.Length];
    private readonly int[] _ints = new int[StoredKeys.Length];
    private readonly string?[] _texts = new string?[StoredKeys.Length];

    /// <summary>Reads the run's start from the runtime, in the step the run began (no allocation).</summary>
    public void Take(Runtime rt, ReplayStart kind, int seed)
    {
        Kind = kind;
        Seed = seed;
        Time = rt.Clock.TimeExact;
        Realtime = rt.Clock.RealtimeExact;
        Frames = rt.Clock.FrameCount;
        FingerHeld = rt.Input.fingerHeld;
        FingerCaptured = rt.Input.pointerCaptured;
        FingerX = rt.Input.pointerPosition.X;
        FingerY = rt.Input.pointerPosition.Y;
        FingerWasHeld = rt.Input.FingerWasHeld;
        LastFingerX = rt.Input.LastFingerPosition.X;
        LastFingerY = rt.Input.LastFingerPosition.Y;
        LastInterstitial = Ads.LastInterstitialTime;
        Autoplay = RunPause.Suppressed;
        AtStepStart = rt.Phase == FramePhase.Idle;
        var prefs = rt.Prefs;
        for (int i = 0; i < StoredKeys.Length; i++)
        {
            string key = StoredKeys[i];
            _texts[i] = null;
            _has[i] = prefs.HasKey(key);
            _isInt[i] = false;
            if (!_has[i]) continue;
            string text = prefs.GetString(key, "\0");
            if (text == "\0")
            {
                _isInt[i] = true;
                _ints[i] = prefs.GetInt(key);
            }
            else _texts[i] = text;
        }
    }

    public void CopyFrom(RunStart other)
    {
        Kind = other.Kind; Seed = other.Seed; Time = other.Time; Realtime = other.Realtime; Frames = other.Frames;
        FingerHeld = other.FingerHeld; FingerCaptured = other.FingerCaptured; FingerX = other.FingerX; FingerY = other.FingerY;
        FingerWasHeld = other.FingerWasHeld; LastFingerX = other.LastFingerX; LastFingerY = other.LastFingerY;
        LastInterstitial = other.LastInterstitial; Autoplay = other.Autoplay; AtStepStart = other.AtStepStart;
        Array.Copy(other._has, _has, _has.Length);
        Array.Copy(other._isInt, _isInt, _isInt.Length);
        Array.Copy(other._ints, _ints, _ints.Length);
        Array.Copy(other._texts, _texts, _texts.Length);
    }

    /// <summary>The named values a replay carries.</summary>
    public List<KeyValuePair<string, string>> ToValues()
    {
        var list = new List<KeyValuePair<string, string>>
        {
            new(ClockName, $"{Bits(Time)} {Bits(Realtime)} {Frames.ToString(CultureInfo.InvariantCulture)}"),
            new(FingerName, $"{(FingerHeld ? 1 : 0)} {(FingerCaptured ? 1 : 0)} {Bits(FingerX)} {Bits(FingerY)} {(FingerWasHeld ? 1 : 0)} {Bits(LastFingerX)} {Bits(LastFingerY)}"),
            new(AdsName, Bits(LastInterstitial)),
            new(AutoName, Autoplay ? "1" : "0"),
            new(PhaseName, AtStepStart ? "step start" : "in step"),
        };
        for (int i = 0; i < StoredKeys.Length; i++)
        {
            if (!_has[i]) continue;
            list.Add(new(KeyPrefix + StoredKeys[i], _isInt[i] ? "i" + _ints[i].ToString(CultureInfo.InvariantCulture) : "s" + _texts[i]));
        }
        return list;
    }

    /// <summary>Reads the named values back; false (with why) when one is missing or malformed.</summary>
    public static bool TryParse(ReplayHeader header, IEnumerable<KeyValuePair<string, string>> values, out RunStart start, out string problem)
    {
        start = new RunStart { Kind = header.Start, Seed = header.RunSeed };
        problem = "";
        bool clock = false;
        foreach (var (name, value) in values)
        {
            var parts = value.Split(' ');
            switch (name)
            {
                case ClockName when parts.Length == 3 && TryBits(parts[0], out start.Time) && TryBits(parts[1], out start.Realtime)
                                    && long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out start.Frames):
                    clock = true;
                    break;
                case FingerName when parts.Length == 7 && TryBits(parts[2], out start.FingerX) && TryBits(parts[3], out start.FingerY)
                                     && TryBits(parts[5], out start.LastFingerX) && TryBits(parts[6], out start.LastFingerY):
                    start.FingerHeld = parts[0] == "1";
                    start.FingerCaptured = parts[1] == "1";
                    start.FingerWasHeld = parts[4] == "1";
                    break;
                case AdsName when TryBits(value, out start.LastInterstitial):
                    break;
                case AutoName:
                    start.Autoplay = value == "1";
                    break;
                case PhaseName:
                    start.AtStepStart = value == "step start";
                    break;
                default:
                    if (!name.StartsWith(KeyPrefix, StringComparison.Ordinal)) break;
                    int i = Array.IndexOf(StoredKeys, name[KeyPrefix.Length..]);
                    if (i < 0 || value.Length == 0) break;
                    start._has[i] = true;
                    start._isInt[i] = value[0] == 'i';
                    if (value[0] == 'i' && int.TryParse(value.AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) start._ints[i] = n;
                    else if (value[0] == 's') start._texts[i] = value[1..];
                    else
                    {
                        problem = $"the stored value {name} is malformed";
                        return false;
                    }
                    break;
            }
        }
        if (!clock) problem = "the replay does not say where its clock started";
        return clock;
    }

    /// <summary>Writes the carried progress into a fresh store, before the game reads it.</summary>
    public void WriteSettings(SettingsStore store)
    {
        for (int i = 0; i < StoredKeys.Length; i++)
        {
            if (!_has[i]) continue;
            if (_isInt[i]) store.SetInt(StoredKeys[i], _ints[i]);
            else store.SetString(StoredKeys[i], _texts[i] ?? "");
        }
    }

    /// <summary>In the step the replayed run begins: the clock, the finger and the ads' timing as they were.</summary>
    public void Apply(Runtime rt)
    {
        rt.ShiftClock(Time, Realtime, Frames);
        rt.Input.Carry(FingerHeld, new Vector2(FingerX, FingerY), FingerCaptured, FingerWasHeld, new Vector2(LastFingerX, LastFingerY));
        Ads.LastInterstitialTime = LastInterstitial;
        RunPause.Suppressed = Autoplay;
    }

    private static string Bits(double v) => BitConverter.DoubleToInt64Bits(v).ToString("x16", CultureInfo.InvariantCulture);
    private static string Bits(float v) => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);

    private static bool TryBits(string s, out double v)
    {
        bool ok = long.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long bits);
        v = ok ? BitConverter.Int64BitsToDouble(bits) : 0;
        return ok;
    }

    private static bool TryBits(string s, out float v)
    {
        bool ok = int.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int bits);
        v = ok ? BitConverter.Int32BitsToSingle(bits) : 0;
        return ok;
    }
}
