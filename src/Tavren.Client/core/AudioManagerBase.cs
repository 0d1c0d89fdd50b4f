using Tavren.Engine;

namespace Tavren.Core;

/// <summary>
/// Plays named sound clips, once each and overlapping. One live object per class survives every
/// scene change; a later copy is destroyed at once when it is created.
/// </summary>
public abstract class AudioManagerBase<TSelf> : Behaviour where TSelf : AudioManagerBase<TSelf>
{
    /// <summary>The one live audio manager of this class.</summary>
    public static TSelf? Instance { get; private set; }

    /// <summary>The sound clips (set by the scene data); each is played by its name.</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();

    /// <summary>The audio output on the same object, taken when the component starts.</summary>
    public AudioSource? source;

    private bool m_survives;

    protected override void Awake()
    {
        base.Awake();
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            LiveObject.Retire(GameObject);
            return;
        }
        Instance = (TSelf)this;
        m_survives = LiveObject.TrySurviveNow(GameObject);
    }

    protected override void Start()
    {
        base.Start();
        if (!m_survives && ReferenceEquals(Instance, this)) LiveObject.SurviveLater(GameObject);
        m_survives = true;
        source = GetComponent<AudioSource>() ?? source;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // the frame in which each clip name was last started
    private readonly Dictionary<string, int> m_startedIn = new(StringComparer.Ordinal);

    /// <summary>Plays every clip named exactly <paramref name="snd"/>; a name without a clip plays
    /// nothing. A clip asked for again in the frame that started it is not started again: the
    /// copies would sound at the same instant, only louder (a deal sent in one burst asks for its
    /// sound once per card).</summary>
    public void PlayClip(string snd)
    {
        if (m_startedIn.TryGetValue(snd, out var frame) && frame == Time.FrameCount) return;
        m_startedIn[snd] = Time.FrameCount;
        var output = source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        output.Mute = SoundPrefs.Muted;
        foreach (var clip in clips)
        {
            if (clip != null && clip.Name == snd) output.PlayOneShot(clip);
        }
    }

    static AudioManagerBase()
    {
        StaticState.OnReset(() => Instance = null);
    }
}
