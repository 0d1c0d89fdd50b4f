/*
 * Turns the synthesizer's 16-bit mono samples into raylib sounds and plays them for the engine's
 * audio layer. Open registers the clip names, loads a Voice per clip and attaches it as the clip's
 * handle, then installs this object as the audio device. Play takes that handle back from the clip
 * and asks the Voice which copy to start. The m_open flag gates Play and Dispose, so both do
 * nothing until Open has found a ready device.
 */
using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>
/// The table's synthesized clips on the sound card. Each clip keeps a few aliases so the same
/// sound can overlap itself. Without a sound device every call is silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private const int Voices = 4;
    private readonly Dictionary<string, Voice> m_voices = new(StringComparer.Ordinal);
    private bool m_open;

    /// <summary>Opens the sound device and registers the clips; false (and silence) without a device.</summary>
    public bool Open()
    {
        // Names are registered before the device check, so they are known even when Open returns
        // false.
        foreach (string name in SoundSynth.ClipNames)
        {
            Audio.RegisterClip(name);
        }

        if (!DeviceProbe.SoundDevicePresent())
        {
            return false;
        }

        try
        {
            Raylib.InitAudioDevice();
            m_open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            m_open = false;
        }

        if (!m_open)
        {
            return false;
        }

        foreach (string name in SoundSynth.ClipNames)
        {
            short[] pcm = SoundSynth.Generate(name);
            Sound sound;
            // The pin need only last for the load, because raylib copies the samples into its own
            // buffer.
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = SoundSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }

            var voice = new Voice(sound);
            // Counts from 1 because the sound itself is the first voice: 4 voices are one sound
            // plus three aliases.
            for (int i = 1; i < Voices; i++)
            {
                voice.Aliases.Add(Raylib.LoadSoundAlias(sound));
            }

            m_voices[name] = voice;
            Audio.RegisterClip(name, voice);
        }

        Audio.Device = this;
        return true;
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!m_open || clip.Handle is not Voice voice)
        {
            return;
        }

        Sound next = voice.Next();
        Raylib.SetSoundVolume(next, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(next);
    }

    public void Dispose()
    {
        if (!m_open)
        {
            return;
        }

        foreach (Voice v in m_voices.Values)
        {
            // Aliases share the sound's sample data, so they are unloaded before it.
            foreach (Sound alias in v.Aliases)
            {
                Raylib.UnloadSoundAlias(alias);
            }

            Raylib.UnloadSound(v.Sound);
        }

        m_voices.Clear();
        Raylib.CloseAudioDevice();
        m_open = false;
    }

    private sealed class Voice(Sound sound)
    {
        private int m_next;

        public Sound Sound { get; } = sound;

        public List<Sound> Aliases { get; } = [];

        public Sound Next()
        {
            // The first voice that is free, else the oldest one starts over.
            for (int i = 0; i <= Aliases.Count; i++)
            {
                Sound s = i == 0 ? Sound : Aliases[i - 1];
                if (!Raylib.IsSoundPlaying(s))
                {
                    return s;
                }
            }

            // Reached only when all voices are busy. With three aliases the index runs 1, 2, 3, 0,
            // where 0 is the sound itself and 1 is Aliases[0].
            m_next = (m_next + 1) % (Aliases.Count + 1);
            return m_next == 0 ? Sound : Aliases[m_next - 1];
        }
    }
}
