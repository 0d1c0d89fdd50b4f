using System.Numerics;
using Tavren.Engine.UI;

namespace Tavren.Engine.Tweening;

public enum Ease { Linear, OutQuad, OutBack, InOutQuad }

/// <summary>
/// Animates a value of its node from the start (factor 0) to the end (factor 1) over
/// <see cref="Duration"/> seconds after <see cref="Delay"/> seconds, forward or backward.
/// Updated by the engine after LateUpdate. Does nothing until played (unless <see cref="PlayOnEnable"/>).
/// </summary>
public abstract class Tweener : Behaviour
{
    internal int TweenSlot = -1;
    private float m_factor;
    private double m_delayLeft;

    public float Delay { get; set; }
    public float Duration { get; set; } = 0.3f;
    public Ease Ease { get; set; } = Ease.Linear;
    public bool IgnoreTimeScale { get; set; }
    /// <summary>Direction of play: true towards factor 1.</summary>
    public bool Forward { get; set; } = true;
    /// <summary>When true, enabling the tweener restarts it forward.</summary>
    public bool PlayOnEnable { get; set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Position of the animation, 0..1 (before easing).</summary>
    public float Factor
    {
        get => m_factor;
        set => Sample(value);
    }

    /// <summary>Raised when a play reaches its end.</summary>
    public event Action? OnFinished;

    /// <summary>Puts the factor at the start of the current direction, re-arms the delay and applies it.</summary>
    public void ResetToBeginning()
    {
        m_delayLeft = Delay;
        Sample(Forward ? 0f : 1f);
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays from the current factor in the given direction, after the delay.</summary>
    public void Play(bool forward)
    {
        Forward = forward;
        m_delayLeft = Delay;
        IsPlaying = true;
        if (IsActiveAndEnabled) World.RegisterTween(this);
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Sets the factor (clamped) and applies the eased value to the node.</summary>
    public void Sample(float factor)
    {
        m_factor = float.IsNaN(factor) ? 0 : Math.Clamp(factor, 0f, 1f);
        Apply(Evaluate(Ease, m_factor));
    }

    /// <summary>Applies the eased factor (may overshoot 0..1 for OutBack).</summary>
    protected abstract void Apply(float t);

    public static float Evaluate(Ease ease, float x) => x <= 0f ? 0f : x >= 1f ? 1f : ease switch
    {
        Ease.OutQuad => 1 - (1 - x) * (1 - x),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(x - 1, 3) + 1.70158f * MathF.Pow(x - 1, 2),
        Ease.InOutQuad => x < 0.5f ? 2 * x * x : 1 - MathF.Pow(-2 * x + 2, 2) / 2,
        _ => x,
    };

    internal override void EngineEnabled()
    {
        if (PlayOnEnable) { Forward = true; ResetToBeginning(); IsPlaying = true; }
        World.RegisterTween(this);
    }

    internal override void EngineDisabled() => World.UnregisterTween(this);

    internal void Tick()
    {
        if (!IsPlaying || !IsActiveAndEnabled) return;
        double dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_delayLeft > 0)
        {
            m_delayLeft -= dt;
            if (m_delayLeft > 1e-6) return;
            dt = -m_delayLeft;
            m_delayLeft = 0;
        }
        float target = Forward ? 1f : 0f;
        double remaining = Math.Abs(target - m_factor) * Duration;
        if (Duration <= 0 || dt + 1e-6 >= remaining)
        {
            Sample(target);
            IsPlaying = false;
            try { OnFinished?.Invoke(); }
            catch (Exception ex) { EngineLog.Error(ex, "Tween finished listener failed"); }
            return;
        }
        float step = (float)(dt / Duration);
        Sample(m_factor + (Forward ? step : -step));
    }
}

/// <summary>Animates the node's scale.</summary>
public class TweenScale : Tweener
{
    public Vector3 From { get; set; } = Vector3.Zero;
    public Vector3 To { get; set; } = Vector3.One;
    protected override void Apply(float t) => GameObject.Scale = t >= 1f ? To : t <= 0f ? From : From + (To - From) * t;
}

/// <summary>Animates the node's position.</summary>
public class TweenPosition : Tweener
{
    public Vector2 From { get; set; }
    public Vector2 To { get; set; }
    protected override void Apply(float t) => GameObject.Position = t >= 1f ? To : t <= 0f ? From : From + (To - From) * t;
}

/// <summary>Animates opacity: the node's CanvasGroup, else its Image, else its Label.</summary>
public class TweenAlpha : Tweener
{
    public float From { get; set; }
    public float To { get; set; } = 1f;

    protected override void Apply(float t)
    {
        float a = Math.Clamp(t >= 1f ? To : t <= 0f ? From : From + (To - From) * t, 0f, 1f);
        var node = GameObject;
        var group = node.GetComponent<CanvasGroup>();
        if (group != null) { group.Alpha = a; return; }
        var image = node.GetComponent<Image>();
        if (image != null) { image.Alpha = a; return; }
        var label = node.GetComponent<Label>();
        if (label != null) label.Alpha = a;
    }
}
