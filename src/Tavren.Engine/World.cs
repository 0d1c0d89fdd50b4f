/*
 * Keeps the static state of the running scene and drives components through wake, enable, disable
 * and destroy. Node changes enter through SetHierarchyActive or DestroyNow, which mark the whole
 * subtree before walking it, while OnComponentAdded, TryEnable and TryDisable handle single
 * components. Enabling puts a behaviour into Active, the type index and, until it has started,
 * StartQueue; disabling takes it out of the first two. Callbacks may call back into these methods,
 * so flags are set before a callback runs and state is checked again after it. QueueDestroy only
 * records work that RunDeferredDestroys carries out.
 */
using System.Numerics;

namespace Tavren.Engine;

/// <summary>The process-wide world: roots, live behaviours, routines, the index by type, pending work.</summary>
internal static class World
{
    internal static readonly Vector2 CanvasSize = new(1280, 720);
    internal static readonly Vector2 CanvasCenter = CanvasSize / 2;

    internal static readonly List<GameObject> Roots = new();
    internal static readonly SlotList<Behaviour> Active = new(b => b.ActiveSlot, (b, slot) => b.ActiveSlot = slot);
    internal static readonly List<Behaviour> StartQueue = new();
    internal static readonly List<Coroutine> Routines = new();
    internal static readonly SlotList<Tweening.Tweener> Tweens = new(t => t.TweenSlot, (t, slot) => t.TweenSlot = slot);
    internal static readonly List<GameObject> DestroyNodes = new();
    internal static readonly List<Component> DestroyComponents = new();
    internal static readonly Dictionary<Type, TypeBucket> Index = new();
    internal static bool InFrame;

    internal sealed class TypeBucket(int level)
    {
        /// <summary>
        /// One number serves the whole bucket because a type sits at the same depth in the chain of
        /// every class derived from it.
        /// </summary>
        public readonly int Level = level;
        public readonly List<Component?> Items = new();
        /// <summary>
        /// Count of null entries in Items, raised by IndexRemove and set back to zero by Compact.
        /// </summary>
        public int Holes;
    }

    // ---- index by type --------------------------------------------------------------------

    private static readonly Dictionary<Type, Type[]> s_chains = new();

    /// <summary>The type and its bases down to Component, ordered from Component (level 0) up.</summary>
    private static Type[] Chain(Type t)
    {
        if (s_chains.TryGetValue(t, out var chain)) return chain;
        var list = new List<Type>();
        for (var x = t; x != null && x != typeof(object); x = x.BaseType) list.Add(x);
        // The loop collects from the type towards its base, so the reversal puts Component first:
        // for B : A : Component the result is Component, A, B at levels 0, 1, 2.
        list.Reverse();
        chain = list.ToArray();
        s_chains[t] = chain;
        return chain;
    }

    /// <summary>
    /// Null means no component of that type has been indexed since the last Reset. Items of a
    /// returned bucket may hold nulls until Compact has run on it.
    /// </summary>
    internal static TypeBucket? BucketFor(Type t) => Index.TryGetValue(t, out var b) ? b : null;

    private static void IndexAdd(Component c)
    {
        if (c.Indexed) return;
        var chain = Chain(c.GetType());
        if (c.IndexSlots.Length != chain.Length) c.IndexSlots = new int[chain.Length];
        for (int level = 0; level < chain.Length; level++)
        {
            if (!Index.TryGetValue(chain[level], out var b)) Index[chain[level]] = b = new TypeBucket(level);
            // The position is stored per level, so IndexRemove can clear each entry without
            // searching the buckets.
            c.IndexSlots[level] = b.Items.Count;
            b.Items.Add(c);
        }
        c.Indexed = true;
    }

    private static void IndexRemove(Component c)
    {
        if (!c.Indexed) return;
        var chain = Chain(c.GetType());
        for (int level = 0; level < chain.Length; level++)
        {
            var b = Index[chain[level]];
            // The entry is blanked rather than removed, since shifting the list would make the
            // slots stored in later components wrong.
            b.Items[c.IndexSlots[level]] = null;
            b.Holes++;
        }
        c.Indexed = false;
    }

    internal static void Compact(TypeBucket b)
    {
        if (b.Holes == 0) return;
        var items = b.Items;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            // The stored slot must move along with the entry. For A, null, C the loop yields A, C
            // and changes the slot of C from 2 to 1; order is kept.
            c.IndexSlots[b.Level] = w;
            items[w++] = c;
        }
        items.RemoveRange(w, items.Count - w);
        b.Holes = 0;
    }

    // ---- lifecycle --------------------------------------------------------------------------

    internal static void OnComponentAdded(Component c)
    {
        var node = c.GameObject;
        // A component added to an inactive node stays asleep; ActivateSubtree wakes it when the
        // node becomes active.
        if (!node.ActiveInHierarchyFlag) return;
        Wake(c);
        // Awake may have destroyed the component or its node, or switched the node off, so the
        // state is read again before enabling or indexing.
        if (c.Destroyed || node.Destroyed || !node.ActiveInHierarchyFlag) return;
        if (c is Behaviour b) TryEnable(b);
        else IndexAdd(c);
    }

    private static void Wake(Component c)
    {
        if (c.Awoken) return;
        // Set before the call, so Awake runs at most once even if it throws or leads back here.
        c.Awoken = true;
        if (c is Behaviour b)
        {
            try { b.CallAwake(); }
            catch (Exception ex) { EngineLog.Error(ex, "Awake of {Component} failed", c.ToString()); }
        }
    }

    internal static void TryEnable(Behaviour b)
    {
        if (b.Live || b.Destroyed || !b.Enabled) return;
        var node = b.GameObject;
        if (node.Destroyed || !node.ActiveInHierarchyFlag) return;
        // Awake can itself enable, disable or destroy this behaviour, so the conditions are tested
        // again; without the Live test it would be added to Active twice.
        if (!b.Awoken) { Wake(b); if (b.Live || b.Destroyed || !b.Enabled || !node.ActiveInHierarchyFlag) return; }
        b.Live = true;
        Active.Add(b);
        IndexAdd(b);
        // InStartQueue keeps a behaviour that is switched off and on while still waiting from
        // being queued a second time.
        if (!b.Started && !b.InStartQueue) { b.InStartQueue = true; StartQueue.Add(b); }
        b.EngineEnabled();
        try { b.CallOnEnable(); }
        catch (Exception ex) { EngineLog.Error(ex, "OnEnable of {Component} failed", b.ToString()); }
    }

    internal static void TryDisable(Behaviour b)
    {
        if (!b.Live) return;
        // Cleared first, so a nested disable from one of the hooks below returns at once.
        b.Live = false;
        Active.Remove(b);
        IndexRemove(b);
        b.StopAllCoroutines();
        // The engine's own hook runs before OnDisable; InputField uses it to give up the focus,
        // which raises OnEndEdit.
        b.EngineDisabled();
        try { b.CallOnDisable(); }
        catch (Exception ex) { EngineLog.Error(ex, "OnDisable of {Component} failed", b.ToString()); }
    }

    private static void Deactivate(Component c)
    {
        if (c is Behaviour b) TryDisable(b);
        else IndexRemove(c);
    }

    private static void Activate(Component c)
    {
        if (c.Destroyed) return;
        Wake(c);
        if (c.Destroyed) return;
        if (c is Behaviour b) TryEnable(b);
        else if (c.GameObject.ActiveInHierarchyFlag) IndexAdd(c);
    }

    /// <summary>Sets active-in-hierarchy for a node whose own state or parent changed, and runs the callbacks.</summary>
    internal static void SetHierarchyActive(GameObject node, bool active)
    {
        if (node.ActiveInHierarchyFlag == active) return;
        // The flags of the whole subtree change before any callback, so a hook that looks at
        // another node below this one already sees its new state.
        MarkSubtree(node, active);
        if (active) ActivateSubtree(node);
        else DeactivateSubtree(node);
    }

    private static void MarkSubtree(GameObject node, bool active)
    {
        node.ActiveInHierarchyFlag = active;
        var kids = node.ChildList;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelfFlag || !active) MarkSubtree(kids[i], active && kids[i].ActiveSelfFlag);
    }

    private static void ActivateSubtree(GameObject node)
    {
        if (!node.ActiveInHierarchyFlag || node.Destroyed) return;
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            // A hook of an earlier component may have switched the node off again. Count is also
            // read anew each turn, so components added by a hook are visited; the Awoken, Live and
            // Indexed flags make a repeated visit harmless.
            if (!node.ActiveInHierarchyFlag) return;
            Activate(comps[i]);
        }
        WalkChildren(node, activate: true);
    }

    private static void DeactivateSubtree(GameObject node)
    {
        // A hook may have reactivated this node since it was marked, in which case its components
        // must stay enabled.
        if (node.ActiveInHierarchyFlag) return;
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++) Deactivate(comps[i]);
        WalkChildren(node, activate: false);
    }

    // A hook may move or destroy siblings while we walk: iterate over a pooled snapshot and
    // skip children that no longer hang under this node.
    private static void WalkChildren(GameObject node, bool activate)
    {
        var kids = node.ChildList;
        int n = kids.Count;
        if (n == 0) return;
        var snapshot = System.Buffers.ArrayPool<GameObject>.Shared.Rent(n);
        kids.CopyTo(snapshot, 0);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (snapshot[i].Parent != node) continue;
                if (activate) ActivateSubtree(snapshot[i]);
                else DeactivateSubtree(snapshot[i]);
            }
        }
        finally
        {
            // A rented array can be longer than n, so only the used part is cleared; otherwise the
            // pool would keep references to the nodes.
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<GameObject>.Shared.Return(snapshot);
        }
    }

    // ---- destruction ------------------------------------------------------------------------

    internal static void DestroyNow(GameObject node)
    {
        if (node.Destroyed) return;
        if (node.ActiveInHierarchyFlag)
        {
            // Disabling the whole subtree first means its OnDisable hooks run before the OnDestroy
            // hooks that DestroySubtree triggers.
            MarkSubtree(node, false);
            DeactivateSubtree(node);
        }
        DestroySubtree(node);
        // Detaching comes last, so the node still hangs under its parent while the destroy
        // callbacks run.
        node.DetachFromParent();
    }

    private static void DestroySubtree(GameObject node)
    {
        if (node.Destroyed) return;
        node.Destroyed = true;
        var kids = node.ChildList;
        // Children go before the node's own components, last to first. The inner test covers a
        // hook that shrinks the list: if four children become two after i = 3, then i = 2 is
        // skipped and i = 1 follows.
        for (int i = kids.Count - 1; i >= 0; i--) if (i < kids.Count) DestroySubtree(kids[i]);
        var comps = node.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--) if (i < comps.Count) DestroyComponentCore(comps[i]);
    }

    private static void DestroyComponentCore(Component c)
    {
        if (c.Destroyed) return;
        // Must come before Destroyed is set, so OnDisable still sees a component that does not
        // read as destroyed.
        Deactivate(c);
        c.Destroyed = true;
        if (c is Behaviour b)
        {
            // Needed again although TryDisable stops routines too: that call returns early for a
            // behaviour that is not live, and OnDisable may have started new ones.
            b.StopAllCoroutines();
            // A behaviour that was never woken, such as one on a node that was never active, gets
            // no OnDestroy.
            if (b.Awoken)
            {
                try { b.CallOnDestroy(); }
                catch (Exception ex) { EngineLog.Error(ex, "OnDestroy of {Component} failed", c.ToString()); }
            }
        }
    }

    internal static void DestroyNow(Component c)
    {
        if (c.Destroyed) return;
        DestroyComponentCore(c);
        c.GameObject.ComponentList.Remove(c);
    }

    internal static void QueueDestroy(GameObject node)
    {
        if (node.Destroyed || node.DestroyQueued) return;
        node.DestroyQueued = true;
        DestroyNodes.Add(node);
    }

    internal static void QueueDestroy(Component c)
    {
        if (c.Destroyed || c.DestroyQueued) return;
        c.DestroyQueued = true;
        DestroyComponents.Add(c);
    }

    internal static void RunDeferredDestroys()
    {
        // Count is read each turn, so components queued by callbacks in this loop are destroyed in
        // the same pass. Those queued later, while the nodes below are destroyed, wait for the
        // next call.
        for (int i = 0; i < DestroyComponents.Count; i++) DestroyNow(DestroyComponents[i]);
        DestroyComponents.Clear();
        for (int i = 0; i < DestroyNodes.Count; i++) DestroyNow(DestroyNodes[i]);
        DestroyNodes.Clear();
    }

    // ---- housekeeping -----------------------------------------------------------------------

    internal static void CompactActive() => Active.Compact();

    internal static void CompactRoutines()
    {
        int w = 0;
        for (int r = 0; r < Routines.Count; r++)
        {
            var c = Routines[r];
            // Unfinished routines slide down over finished ones and keep their order; the leftover
            // tail is cut off afterwards.
            if (!c.IsDone) Routines[w++] = c;
        }
        if (w < Routines.Count) Routines.RemoveRange(w, Routines.Count - w);
    }

    internal static void CompactTweens() => Tweens.Compact();

    internal static void RegisterTween(Tweening.Tweener t) => Tweens.Add(t);

    internal static void UnregisterTween(Tweening.Tweener t) => Tweens.Remove(t);

    /// <summary>Forgets everything without running callbacks; every old node and component reads as destroyed.</summary>
    internal static void Reset()
    {
        // Must run while Roots is still filled, as the nodes are reached from there. The cached
        // type chains are left alone because they depend only on the types.
        foreach (var r in Roots) MarkDestroyedSilently(r);
        Roots.Clear();
        Active.Clear();
        StartQueue.Clear();
        foreach (var c in Routines) c.Finish();
        Routines.Clear();
        Tweens.Clear();
        DestroyNodes.Clear();
        DestroyComponents.Clear();
        Index.Clear();
        InFrame = false;
    }

    private static void MarkDestroyedSilently(GameObject node)
    {
        node.Destroyed = true;
        node.ActiveInHierarchyFlag = false;
        foreach (var c in node.ComponentList)
        {
            c.Destroyed = true;
            // With this flag and Live cleared, a later disable or removal of an old component
            // returns early instead of looking up a bucket that Reset has dropped.
            c.Indexed = false;
            if (c is Behaviour b) { b.Live = false; b.ActiveSlot = -1; b.Routines?.Clear(); }
            if (c is Tweening.Tweener t) t.TweenSlot = -1;
        }
        foreach (var k in node.ChildList) MarkDestroyedSilently(k);
    }
}
