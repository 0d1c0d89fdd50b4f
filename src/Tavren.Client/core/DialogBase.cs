using System.Collections;
using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;

namespace Tavren.Core;

/// <summary>
/// A screen panel that opens with an animation, registers its hub handlers only while open, and
/// hides itself once its closing animation has played. Open: panel active, scale 1, handlers
/// registered, opening animation restarted. Close: handlers removed at once, the animation played
/// backwards, and after its delay + duration the panel scaled to 0 and deactivated.
/// </summary>
public abstract class DialogBase : Behaviour
{
    /// <summary>The open/close animation; set by the scene data, else the panel's own tween.</summary>
    public Tweener? tweenAnim;

    private Coroutine? m_closing;

    protected override void Start()
    {
        base.Start();
        tweenAnim ??= GetComponent<Tweener>();
    }

    /// <summary>Seconds the animation takes one way (delay + duration); 0 without one.</summary>
    protected float AnimSeconds
    {
        get
        {
            var anim = Anim;
            return anim == null ? 0f : anim.Delay + anim.Duration;
        }
    }

    // An Open before the panel's first start still finds the panel's own tween.
    private Tweener? Anim => tweenAnim ??= GetComponent<Tweener>();

    public virtual void Open()
    {
        Opening();
        var anim = Anim;
        if (anim == null) return;
        anim.Forward = true;
        anim.ResetToBeginning();
        anim.PlayForward();
    }

    /// <summary>Activates the panel at full scale and registers the handlers.</summary>
    public virtual void Opening()
    {
        // a close still waiting to hide the panel would hide it right after this open
        if (m_closing != null) StopCoroutine(m_closing);
        m_closing = null;
        GameObject.SetActive(true);
        GameObject.Scale = Vector3.One;
        AddEventListeners();
    }

    public virtual void Close()
    {
        RemoveEventListeners();
        Anim?.PlayReverse();
        // a close already waiting hides the panel first; a later one would find it inactive
        if (GameObject.ActiveInHierarchy && m_closing is not { IsDone: false }) m_closing = StartCoroutine(Closed());
    }

    /// <summary>Waits for the closing animation, then scales the panel to 0 and deactivates it.</summary>
    protected IEnumerator Closed()
    {
        yield return new WaitForSeconds(AnimSeconds);
        m_closing = null;
        GameObject.Scale = Vector3.Zero;
        GameObject.SetActive(false);
    }

    /// <summary>True exactly when the panel's horizontal scale is 1.</summary>
    public bool IsOpened() => GameObject.Scale.X == 1f;

    /// <summary>Registers this screen's hub handlers; the base registers none.</summary>
    public virtual void AddEventListeners()
    {
    }

    /// <summary>Removes this screen's hub handlers; the base has none.</summary>
    public virtual void RemoveEventListeners()
    {
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_closing = null; // the panel's routines stop with it
        m_hiding = null;
        RemoveEventListeners();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        RemoveEventListeners();
    }

    // the message box's pending close; a newer message replaces it
    private Coroutine? m_hiding;

    /// <summary>
    /// The message box's show step: sets <paramref name="label"/> to <paramref name="message"/>,
    /// opens, and closes again after the opening animation plus <paramref name="extra"/> seconds,
    /// or the time the text takes to read when that is longer (<see cref="ToastTimes.ReadSeconds"/>).
    /// A newer message restarts the time. "" shows nothing.
    /// </summary>
    protected void ShowSelfClosing(Label? label, string? message, float extra)
    {
        if (string.IsNullOrEmpty(message)) return;
        if (label != null) label.Text = message;
        StopHiding();
        Open();
        m_hiding = StartCoroutine(HideAfter(Math.Max(extra, ToastTimes.ReadSeconds(message))));
    }

    /// <summary>
    /// Keeps the message shown until the player types in one of <paramref name="fields"/> or
    /// <paramref name="seconds"/> have passed, whichever comes first; nothing when the box is closed.
    /// </summary>
    public void HoldUntilTyping(float seconds, params InputField?[] fields)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StopHiding();
        m_hiding = StartCoroutine(HideOnTyping(seconds, fields));
    }

    private IEnumerator HideOnTyping(float seconds, InputField?[] fields)
    {
        var texts = fields.Select(static f => f?.Text).ToArray();
        var end = Time.Now + seconds;
        yield return new WaitUntil(() => Time.Now >= end || fields.Where((f, i) => f != null && f.Text != texts[i]).Any());
        m_hiding = null;
        Close();
    }

    private void StopHiding()
    {
        if (m_hiding != null) StopCoroutine(m_hiding);
        m_hiding = null;
    }

    /// <summary>Waits the animation's delay + duration + <paramref name="extra"/> seconds, then closes.</summary>
    protected IEnumerator HideAfter(float extra)
    {
        yield return new WaitForSeconds(AnimSeconds + extra);
        m_hiding = null;
        Close();
    }

    /// <summary>
    /// The loading card's hand-over: after <paramref name="hold"/> seconds, and then
    /// <paramref name="wait"/> when given, opens the screen <paramref name="next"/> names at that
    /// moment and closes <paramref name="from"/> (this panel when there is none).
    /// </summary>
    protected IEnumerator HandOver(float hold, IEnumerator? wait, Func<DialogBase?> next, DialogBase? from)
    {
        yield return new WaitForSeconds(hold);
        if (wait != null) yield return wait;
        next()?.Open();
        if (from != null) from.Close();
        else Close();
    }
}
