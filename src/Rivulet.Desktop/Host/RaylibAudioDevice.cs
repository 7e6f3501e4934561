/*
 * Mirrors the state of the world's audio sources onto raylib sounds, one way only: sources are
 * read and not written. Sync walks the sources, gives each one that has something to play a voice,
 * and lets AudioMirror.Decide choose what that voice must do by comparing play counts and flags
 * with raylib's own state. A clip's samples are uploaded once, by SoundFor, and each voice plays
 * through an alias of that sound, so several sources can play one clip at the same time. Aliases
 * share the uploaded samples, so they must be unloaded before the sounds, and the device is closed
 * last.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Host;

/// <summary>
/// Plays the world's audio sources on the sound card. Without a device it does nothing at all: the
/// sources keep their own state, so the game runs the same silent.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip? Clip;
        public int LastPlayCount;
        public bool Paused;
        /// <summary>
        /// Number of the last Sync that met the source; an older number marks the voice for
        /// removal.
        /// </summary>
        public int SeenFrame;
    }

    /// <summary>
    /// Keyed by instance, so two clips with equal samples upload separately; entries stay until
    /// Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private int _frame;
    private bool _opened;

    public RaylibAudioDevice(GameLog? log)
    {
        try
        {
            // Raylib's own warning goes to standard output: hush it too for the moment of opening.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            using (new QuietStderr()) Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _opened = true;
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        if (!Ready) log?.Warning("no audio device; the game runs silent");
    }

    public bool Ready { get; }

    public void Sync(World world)
    {
        if (!Ready) return;
        _frame++;
        var sources = world.AudioSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (src.IsDestroyed) continue;
            if (!_voices.TryGetValue(src, out var voice))
            {
                // A source that was playing before we first saw it still has to start.
                if (src.Clip == null || (!src.IsPlaying && src.PlayCount == 0)) continue;
                // One less than the count makes a playing source look newly played: at PlayCount 3
                // it stores 2, while a stopped one stores 3 and shows no new play.
                voice = new Voice { LastPlayCount = src.IsPlaying ? src.PlayCount - 1 : src.PlayCount };
                _voices[src] = voice;
            }
            voice.SeenFrame = _frame;
            // A source whose clip becomes null keeps its previous alias here, and goes on being
            // mirrored with it.
            if (src.Clip != null && voice.Clip != src.Clip)
            {
                if (voice.Clip != null) Raylib.UnloadSoundAlias(voice.Sound);
                voice.Sound = Raylib.LoadSoundAlias(SoundFor(src.Clip));
                voice.Clip = src.Clip;
            }
            if (voice.Clip == null) continue;

            bool playing = Raylib.IsSoundPlaying(voice.Sound);
            var act = AudioMirror.Decide(voice.LastPlayCount, src.PlayCount, src.IsPlaying, src.Loop,
                src.IsActiveAndEnabled, playing, voice.Paused);
            // Stored only after Decide has compared the counts, so one play is not seen as new
            // again next time.
            voice.LastPlayCount = src.PlayCount;
            // Muting keeps the voice running so unmuting lands where the game's clock is.
            Raylib.SetSoundVolume(voice.Sound, src.Mute ? 0f : Math.Clamp(src.Volume, 0f, 1f));
            // The actions are flags applied in this order, so Start together with Pause leaves the
            // sound paused at its beginning.
            if ((act & VoiceAction.Start) != 0) { Raylib.StopSound(voice.Sound); Raylib.PlaySound(voice.Sound); voice.Paused = false; }
            if ((act & VoiceAction.Stop) != 0) { Raylib.StopSound(voice.Sound); voice.Paused = false; }
            if ((act & VoiceAction.Pause) != 0) { Raylib.PauseSound(voice.Sound); voice.Paused = true; }
            if ((act & VoiceAction.Resume) != 0) { Raylib.ResumeSound(voice.Sound); voice.Paused = false; }
        }

        // Sources that left the world (destroyed, or a new world) fall silent.
        _gone.Clear();
        foreach (var (src, voice) in _voices)
            if (voice.SeenFrame != _frame || src.IsDestroyed) _gone.Add(src);
        // Removal works from the collected list, apart from the walk over the dictionary.
        foreach (var src in _gone)
        {
            var v = _voices[src];
            if (v.Clip != null)
            {
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
            }
            _voices.Remove(src);
        }
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        int n = clip.Samples.Length;
        // The buffer comes from raylib's allocator because UnloadWave frees it. An empty clip
        // still gets room for one float; 1000 samples take 4000 bytes.
        var wave = new Wave
        {
            SampleCount = (uint)n, // frames; mono, so the same
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 32,
            Channels = 1,
            Data = Raylib.MemAlloc((uint)Math.Max(n, 1) * sizeof(float)),
        };
        fixed (float* src = clip.Samples)
            Buffer.MemoryCopy(src, wave.Data, (long)n * sizeof(float), (long)n * sizeof(float));
        sound = Raylib.LoadSoundFromWave(wave);
        // LoadSoundFromWave has made its own copy by now, so the wave can go.
        Raylib.UnloadWave(wave);
        _clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (Ready)
        {
            foreach (var v in _voices.Values)
                if (v.Clip != null) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        }
        _voices.Clear();
        _clips.Clear();
        if (_opened && Ready) Raylib.CloseAudioDevice();
        // With the dictionaries emptied too, a second Dispose does nothing.
        _opened = false;
    }
}
