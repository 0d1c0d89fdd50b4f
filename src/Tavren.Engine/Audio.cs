namespace Tavren.Engine;

/// <summary>A named sound; <see cref="Handle"/> is the backend's sound.</summary>
public sealed class AudioClip(string name, object? handle = null)
{
    public string Name { get; } = name;
    public object? Handle { get; set; } = handle;
    public override string ToString() => Name;
}

/// <summary>Plays clips; the backend supplies a real one.</summary>
public interface IAudioDevice
{
    /// <summary>Starts the clip once, on top of whatever plays.</summary>
    void Play(AudioClip clip, float volume);
}

/// <summary>A device that plays silence (machines without sound, tests).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public void Play(AudioClip clip, float volume) { }
}

/// <summary>The sound device and the registered clips.</summary>
public static class Audio
{
    private static readonly Dictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();
    private static IAudioDevice s_device = new SilentAudioDevice();

    public static IAudioDevice Device
    {
        get => s_device;
        set => s_device = value ?? new SilentAudioDevice();
    }

    /// <summary>Registers (or replaces the handle of) a clip by its name.</summary>
    public static AudioClip RegisterClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (s_lock)
        {
            if (s_clips.TryGetValue(clip.Name, out var existing)) { existing.Handle = clip.Handle; return existing; }
            s_clips[clip.Name] = clip;
            return clip;
        }
    }

    public static AudioClip RegisterClip(string name, object? handle = null) => RegisterClip(new AudioClip(name, handle));

    /// <summary>The clip of that name; an unknown name gets a silent clip registered under it (so a later registration fills it).</summary>
    public static AudioClip GetClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (s_clips.TryGetValue(name, out var c)) return c;
            c = new AudioClip(name);
            s_clips[name] = c;
            return c;
        }
    }

    public static bool TryGetClip(string name, out AudioClip clip)
    {
        lock (s_lock) return s_clips.TryGetValue(name, out clip!);
    }

    public static IReadOnlyCollection<string> ClipNames
    {
        get { lock (s_lock) return s_clips.Keys.ToArray(); }
    }
}

/// <summary>Plays clips once, overlapping; keeps a log of what it played.</summary>
public class AudioSource : Behaviour
{
    private readonly List<AudioClip> m_played = new();

    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }
    /// <summary>Every clip played through this source, in order.</summary>
    public IReadOnlyList<AudioClip> Played => m_played;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        m_played.Add(clip);
        if (Mute) return;
        try { Audio.Device.Play(clip, Math.Clamp(Volume * volumeScale, 0f, 1f)); }
        catch (Exception ex) { EngineLog.Error(ex, "Playing {Clip} failed", clip.Name); }
    }
}
