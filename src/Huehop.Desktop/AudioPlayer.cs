using System.Runtime.InteropServices;
using Raylib_cs;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>
/// Plays the frame's audio requests. Play restarts the source's own voice; one-shots layer on a small
/// pool of voices per clip. Without an audio device the game runs silent and nothing here touches raylib.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    /// <summary>How many copies of one clip may ring at once (a burst of coins).</summary>
    public const int OneShotVoices = 6;

    private readonly bool _ready;
    private readonly Log _log;
    private readonly Dictionary<AudioClip, ClipVoices> _clips = new();
    private readonly Dictionary<AudioSource, SourceVoice> _sources = new();
    private readonly List<AudioSource> _gone = new();

    private sealed class ClipVoices
    {
        public Sound Sound;
        public readonly Sound[] Pool = new Sound[OneShotVoices];
        public int PoolCount;
        public int Next;
    }

    private sealed class SourceVoice
    {
        public AudioClip? Clip;
        public Sound Voice;
    }

    private AudioPlayer(bool ready, Log log)
    {
        _ready = ready;
        _log = log;
    }

    /// <summary>Opens the audio device; a machine without one gets a silent player.</summary>
    public static AudioPlayer Open(Log log)
    {
        AlsaQuiet.Apply();
        // raylib reports a missing device itself as well; the game's own line below is the one that says it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Info("no audio device: the game runs silent");
        return new AudioPlayer(ready, log);
    }

    /// <summary>A player that never makes a sound (headless runs).</summary>
    public static AudioPlayer Silent(Log log) => new(false, log);

    public bool IsReady => _ready;

    public void PlayFrame(AudioSystem audio)
    {
        if (!_ready) return;
        Raylib.SetMasterVolume(Math.Clamp(audio.ListenerVolume, 0f, 1f));
        var pending = audio.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            var clip = GetClip(e.Clip);
            if (clip is null) continue;
            Sound voice = e.OneShot ? FreeOneShotVoice(clip) : SourceVoiceFor(e.Source, e.Clip, clip);
            Raylib.StopSound(voice);
            Raylib.SetSoundVolume(voice, Math.Clamp(e.Volume, 0f, 1f));
            Raylib.SetSoundPitch(voice, Math.Max(0.01f, e.Pitch));
            Raylib.PlaySound(voice);
        }
    }

    private Sound FreeOneShotVoice(ClipVoices clip)
    {
        for (int i = 0; i < clip.PoolCount; i++)
            if (!Raylib.IsSoundPlaying(clip.Pool[i])) return clip.Pool[i];
        if (clip.PoolCount < OneShotVoices)
        {
            clip.Pool[clip.PoolCount] = Raylib.LoadSoundAlias(clip.Sound);
            return clip.Pool[clip.PoolCount++];
        }
        // All voices busy: cut the one that has rung longest.
        var v = clip.Pool[clip.Next];
        clip.Next = (clip.Next + 1) % OneShotVoices;
        return v;
    }

    private Sound SourceVoiceFor(AudioSource source, AudioClip clip, ClipVoices voices)
    {
        if (!_sources.TryGetValue(source, out var sv))
        {
            ForgetDestroyedSources();
            sv = new SourceVoice();
            _sources[source] = sv;
        }
        if (sv.Clip != clip)
        {
            if (sv.Clip is not null) Raylib.UnloadSoundAlias(sv.Voice);
            sv.Voice = Raylib.LoadSoundAlias(voices.Sound);
            sv.Clip = clip;
        }
        return sv.Voice;
    }

    /// <summary>Sources of unloaded scenes give their voices back when a new source first plays.</summary>
    private void ForgetDestroyedSources()
    {
        foreach (var pair in _sources)
            if (pair.Key.IsDestroyed) _gone.Add(pair.Key);
        for (int i = 0; i < _gone.Count; i++)
        {
            var sv = _sources[_gone[i]];
            if (sv.Clip is not null)
            {
                Raylib.StopSound(sv.Voice);
                Raylib.UnloadSoundAlias(sv.Voice);
            }
            _sources.Remove(_gone[i]);
        }
        _gone.Clear();
    }

    private unsafe ClipVoices? GetClip(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var voices)) return voices;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            _log.Warning($"audio clip '{clip.Name}' is empty; not played");
            return null;
        }
        int bytes = clip.Samples.Length * sizeof(float);
        void* data = NativeMemory.Alloc((nuint)bytes);
        try
        {
            fixed (float* src = clip.Samples) Buffer.MemoryCopy(src, data, bytes, bytes);
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // frames: the clips are mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            voices = new ClipVoices { Sound = Raylib.LoadSoundFromWave(wave) };
        }
        finally
        {
            NativeMemory.Free(data);
        }
        _clips[clip] = voices;
        return voices;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var sv in _sources.Values)
            if (sv.Clip is not null) Raylib.UnloadSoundAlias(sv.Voice);
        foreach (var c in _clips.Values)
        {
            for (int i = 0; i < c.PoolCount; i++) Raylib.UnloadSoundAlias(c.Pool[i]);
            Raylib.UnloadSound(c.Sound);
        }
        _sources.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
