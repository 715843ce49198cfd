/*
 * Takes each behaviour through its life: Awake, OnEnable, one Start, the per-frame calls,
 * OnDisable and OnDestroy. Activating an object tree wakes and enables its behaviours and queues
 * them in pendingStart; RunStarts then calls Start and enters them in the call lists that the Run
 * methods walk, so a behaviour gets no frame call before its Start. ScheduleDestroy only records a
 * request, ProcessDestroys carries out the ones that are due, and Compact later drops the dead
 * from the call lists. Progress is kept in flags on the behaviours themselves (Awoken,
 * EnableNotified, StartQueued, Started, Registered), which stop a notice from being repeated.
 * Exceptions from callbacks are caught and logged, so one failing behaviour does not stop the
 * others.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace SirenRider.Engine;

/// <summary>
/// The engine's bookkeeping of live behaviours: creation, enable/disable, start-up queue,
/// the per-frame call lists, and destruction at the end of the frame.
/// </summary>
internal static class World
{
    /// <summary>
    /// One bit per callback that a type overrides. A class overriding Awake and Update has 1 + 32 =
    /// 33, and a test against Start (2) gives 0, so its Start is not called.
    /// </summary>
    [Flags]
    private enum Calls
    {
        None = 0,
        Awake = 1,
        Start = 2,
        OnEnable = 4,
        OnDisable = 8,
        OnDestroy = 16,
        Update = 32,
        FixedUpdate = 64,
        LateUpdate = 128,
        AfterAnimation = 256,
        Pause = 512,
        Focus = 1024,
        Quit = 2048,
    }

    /// <summary>
    /// Filled on first use of a type and left alone by Reset, since the overrides of a loaded type
    /// do not change.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Calls> traits = new();
    private static readonly List<Behaviour> pendingStart = [];
    /// <summary>
    /// Each of the four call lists holds started behaviours in the order they were registered.
    /// Disabled ones keep their place and are skipped when the list runs; only destroyed ones are
    /// taken out, by Compact.
    /// </summary>
    private static readonly List<Behaviour> updaters = [];
    private static readonly List<Behaviour> fixedUpdaters = [];
    private static readonly List<Behaviour> lateUpdaters = [];
    private static readonly List<Behaviour> afterAnimation = [];
    /// <summary>
    /// Due is a moment on the EngineClock.Scaled clock, not a remaining delay.
    /// </summary>
    private static readonly List<(EngineObject Target, double Due)> pendingDestroy = [];
    /// <summary>
    /// Tells Compact that the call lists may hold dead entries.
    /// </summary>
    private static bool anyDestroyed;

    /// <summary>While above zero, creation and enable notices wait (an object tree is being copied).</summary>
    internal static int SuppressNotices;

    /// <summary>
    /// Counts entries, so it includes disabled behaviours and destroyed ones that Compact has not
    /// yet dropped.
    /// </summary>
    internal static int UpdaterCount => updaters.Count;

    internal static void Reset()
    {
        pendingStart.Clear();
        updaters.Clear();
        fixedUpdaters.Clear();
        lateUpdaters.Clear();
        afterAnimation.Clear();
        pendingDestroy.Clear();
        anyDestroyed = false;
        SuppressNotices = 0;
    }

    /// <summary>
    /// Finds by reflection which callbacks a type overrides, once per type. Threads racing on a new
    /// type may both run the scan, which does no harm because they reach the same value.
    /// </summary>
    private static Calls TraitsOf(Type type) => traits.GetOrAdd(type, static t =>
    {
        var calls = Calls.None;
        Check(t, nameof(Behaviour.Awake), Calls.Awake, ref calls);
        Check(t, nameof(Behaviour.Start), Calls.Start, ref calls);
        Check(t, nameof(Behaviour.OnEnable), Calls.OnEnable, ref calls);
        Check(t, nameof(Behaviour.OnDisable), Calls.OnDisable, ref calls);
        Check(t, nameof(Behaviour.OnDestroy), Calls.OnDestroy, ref calls);
        Check(t, nameof(Behaviour.Update), Calls.Update, ref calls);
        Check(t, nameof(Behaviour.FixedUpdate), Calls.FixedUpdate, ref calls);
        Check(t, nameof(Behaviour.LateUpdate), Calls.LateUpdate, ref calls);
        Check(t, nameof(Behaviour.OnAfterAnimation), Calls.AfterAnimation, ref calls);
        Check(t, nameof(Behaviour.OnApplicationPause), Calls.Pause, ref calls);
        Check(t, nameof(Behaviour.OnApplicationFocus), Calls.Focus, ref calls);
        Check(t, nameof(Behaviour.OnApplicationQuit), Calls.Quit, ref calls);
        return calls;
    });

    /// <summary>
    /// Climbs from the type towards Behaviour and stops before it, so an override inherited from an
    /// intermediate class counts while Behaviour's own version does not.
    /// </summary>
    private static void Check(Type t, string method, Calls flag, ref Calls calls)
    {
        for (var type = t; type is not null && type != typeof(Behaviour); type = type.BaseType)
        {
            var declared = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                           BindingFlags.DeclaredOnly);
            foreach (var m in declared)
            {
                // The base definition must belong to Behaviour. A method that merely shares the
                // name, such as an overload with other parameters or one declared with "new", is
                // not an override and would not be reached by the virtual call.
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    calls |= flag;
                    return;
                }
            }
        }
    }

    private static bool Has(Behaviour b, Calls call) => (TraitsOf(b.GetType()) & call) != 0;

    /// <summary>
    /// A count above zero holds notices for all objects; a scene under construction holds them only
    /// for its own objects. Held notices are not queued anywhere: someone has to call ActivateTree
    /// afterwards, as AwakeScene does for a scene.
    /// </summary>
    private static bool NoticesHeld(GameObject go) =>
        SuppressNotices > 0 || (SceneManager.IsBuilding && go.Scene == SceneManager.SceneForNewObjects);

    // ---- activation ------------------------------------------------------------------------

    internal static void PropagateActivation(GameObject go, bool active)
    {
        // Flags change for the whole tree before any callback runs, so callbacks see the new state
        // everywhere. They also change when notices are held.
        SetHierarchyFlags(go, active);
        if (NoticesHeld(go))
        {
            return;
        }
        if (active)
        {
            ActivateTree(go);
        }
        else
        {
            DeactivateTree(go);
        }
    }

    /// <summary>
    /// An object is active in the hierarchy only if it and all its ancestors are. With the parent
    /// off, a child whose ActiveSelf is true gets false here but keeps ActiveSelf, so it comes back
    /// when the parent does.
    /// </summary>
    private static void SetHierarchyFlags(GameObject go, bool parentChainActive)
    {
        go.ActiveInHierarchy = go.ActiveSelf && parentChainActive;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            SetHierarchyFlags(t.GetChild(i).GameObject, go.ActiveInHierarchy);
        }
    }

    internal static void RecomputeHierarchyFlags(GameObject root)
    {
        var parent = root.Transform.Parent;
        // A root has no parent to switch it off, so its chain counts as active.
        SetHierarchyFlags(root, parent?.GameObject.ActiveInHierarchy ?? true);
    }

    /// <summary>Creation and enable notices for every active object of a tree that has not had them.</summary>
    internal static void ActivateTree(GameObject go)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed)
        {
            return;
        }
        var list = go.Components;
        // Count is read on every pass because a callback may add components. A behaviour met again
        // is not woken or enabled twice, thanks to its flags.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if (c is Behaviour b)
            {
                AwakeAndEnable(b);
            }
            else
            {
                SafeActivationNotice(c, true);
            }
            // The callback just run may have switched off or destroyed this object; the remaining
            // components and the children must then get no creation notices.
            if (!go.ActiveInHierarchy || go.IsDestroyed)
            {
                return;
            }
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            ActivateTree(t.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// Works from the children up, the reverse of ActivateTree, so a parent is still enabled while
    /// its children shut down.
    /// </summary>
    private static void DeactivateTree(GameObject go)
    {
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            // ActiveSelf is tested because PropagateActivation has already cleared
            // ActiveInHierarchy below this point. A child that was off by itself had no active
            // subtree to notify.
            if (child.ActiveSelf)
            {
                DeactivateTree(child);
            }
        }
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b)
            {
                NotifyDisable(b);
            }
            else
            {
                SafeActivationNotice(list[i], false);
            }
        }
    }

    private static void SafeActivationNotice(Component c, bool active)
    {
        try
        {
            c.OnActivationChanged(active);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name} on \"{c.Name}\" failed to {(active ? "activate" : "deactivate")}");
        }
    }

    private static void AwakeAndEnable(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set before the call, so that Awake is not entered again if it activates its own
            // object or enables itself.
            b.Awoken = true;
            if (Has(b, Calls.Awake))
            {
                Invoke(b, static x => x.Awake(), "Awake");
            }
        }
        // Awake runs even for a disabled behaviour, OnEnable does not. The conditions are read
        // after Awake because it may have disabled, destroyed or deactivated the behaviour.
        if (b.Enabled && !b.EnableNotified && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
        {
            NotifyEnable(b);
        }
    }

    internal static void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        // Nothing is lost for an inactive object: ActivateTree wakes its components when it
        // becomes active.
        if (!go.ActiveInHierarchy || NoticesHeld(go))
        {
            return;
        }
        if (c is Behaviour b)
        {
            AwakeAndEnable(b);
        }
        else
        {
            SafeActivationNotice(c, true);
        }
    }

    internal static void NotifyEnable(Behaviour b)
    {
        // The first enable goes through Awake. AwakeAndEnable sets Awoken and then calls back here
        // if the behaviour may still be enabled, so this goes round only once.
        if (!b.Awoken)
        {
            AwakeAndEnable(b);
            return;
        }
        if (b.EnableNotified)
        {
            return;
        }
        b.EnableNotified = true;
        if (Has(b, Calls.OnEnable))
        {
            Invoke(b, static x => x.OnEnable(), "OnEnable");
        }
        // Start happens once in a lifetime, so a later enable does not queue it again. StartQueued
        // prevents a second entry when a behaviour is switched off and on before RunStarts.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            pendingStart.Add(b);
        }
    }

    internal static void NotifyDisable(Behaviour b)
    {
        // Only an OnEnable that was announced is answered by OnDisable, which lets callers use
        // this without checking the state first.
        if (!b.EnableNotified)
        {
            return;
        }
        b.EnableNotified = false;
        if (Has(b, Calls.OnDisable))
        {
            Invoke(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Creation for every object of a freshly built scene, then enable notices.</summary>
    internal static void AwakeScene(Scene scene)
    {
        // Each behaviour gets Awake and OnEnable back to back, root by root; Awake does not run
        // for the whole scene first. The loop uses a copy because callbacks may add or remove
        // roots.
        foreach (var root in scene.RootObjects.ToArray())
        {
            RecomputeHierarchyFlags(root);
            ActivateTree(root);
        }
    }

    // ---- frame phases ----------------------------------------------------------------------

    internal static void RunStarts()
    {
        // Behaviours enabled by a Start call are appended and handled in this same pass, since
        // Count is read again each time.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Cleared before the checks, so a behaviour skipped here for being disabled can be
            // queued again by its next NotifyEnable.
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started)
            {
                continue;
            }
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            b.Started = true;
            if (Has(b, Calls.Start))
            {
                Invoke(b, static x => x.Start(), "Start");
            }
            // Reached even if Start threw, because Invoke catches it; the behaviour then still
            // gets its frame calls.
            Register(b);
        }
        pendingStart.Clear();
    }

    private static void Register(Behaviour b)
    {
        if (b.Registered)
        {
            return;
        }
        b.Registered = true;
        var calls = TraitsOf(b.GetType());
        if ((calls & Calls.Update) != 0)
        {
            updaters.Add(b);
        }
        if ((calls & Calls.FixedUpdate) != 0)
        {
            fixedUpdaters.Add(b);
        }
        if ((calls & Calls.LateUpdate) != 0)
        {
            lateUpdaters.Add(b);
        }
        if ((calls & Calls.AfterAnimation) != 0)
        {
            afterAnimation.Add(b);
        }
    }

    internal static void RunUpdates() => RunList(updaters, static b => b.Update(), "Update");

    internal static void RunFixedUpdates() => RunList(fixedUpdaters, static b => b.FixedUpdate(), "FixedUpdate");

    internal static void RunLateUpdates() => RunList(lateUpdaters, static b => b.LateUpdate(), "LateUpdate");

    internal static void RunAfterAnimation() =>
        RunList(afterAnimation, static b => b.OnAfterAnimation(), "OnAfterAnimation");

    private static void RunList(List<Behaviour> list, Action<Behaviour> call, string what)
    {
        // Entries added during the pass wait for the next one. Nothing may shrink the list
        // meanwhile, so Compact and Reset must not be called from a callback.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.IsActiveAndEnabled)
            {
                Invoke(b, call, what);
            }
        }
    }

    /// <summary>
    /// The callers set their flags before coming here, so a callback that throws is logged and not
    /// tried again.
    /// </summary>
    private static void Invoke(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b.GetType().Name}.{what} on \"{b.Name}\" failed");
        }
    }

    // ---- application notices -----------------------------------------------------------------

    internal static void BroadcastPause(bool paused) =>
        Broadcast(Calls.Pause, b => b.OnApplicationPause(paused), "OnApplicationPause");

    internal static void BroadcastFocus(bool focused) =>
        Broadcast(Calls.Focus, b => b.OnApplicationFocus(focused), "OnApplicationFocus");

    internal static void BroadcastQuit() => Broadcast(Calls.Quit, static b => b.OnApplicationQuit(), "OnApplicationQuit");

    private static void Broadcast(Calls call, Action<Behaviour> action, string what)
    {
        // Targets are gathered before the first callback, because callbacks may create or destroy
        // objects and so change the collections being walked.
        var targets = new List<Behaviour>();
        foreach (var go in SceneManager.AllGameObjects())
        {
            if (!go.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var c in go.Components)
            {
                if (c is Behaviour b && b.IsActiveAndEnabled && Has(b, call))
                {
                    targets.Add(b);
                }
            }
        }
        foreach (var b in targets)
        {
            Invoke(b, action, what);
        }
    }

    // ---- destruction --------------------------------------------------------------------------

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj.IsDestroyPending && delay <= 0f)
        {
            return;
        }
        obj.IsDestroyPending = true;
        // A negative delay counts as zero. At scaled time 10, a delay of 2.5 is due at 12.5 and a
        // delay of -1 at 10.
        pendingDestroy.Add((obj, EngineClock.Scaled + Math.Max(0f, delay)));
    }

    internal static void ProcessDestroys()
    {
        if (pendingDestroy.Count == 0)
        {
            return;
        }
        // Destroy notices may ask for more destruction; those run in this pass too when due.
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            var (target, due) = pendingDestroy[i];
            // The small tolerance keeps rounding in the time sums from pushing a request to a
            // later pass.
            if (due > EngineClock.Scaled + 1e-6)
            {
                continue;
            }
            DestroyNow(target);
        }
        // Also drops duplicate requests and later-dated ones whose target has died with its
        // parent; requests for living targets stay.
        pendingDestroy.RemoveAll(static p => p.Target.IsDestroyed);
    }

    /// <summary>
    /// Finishes the teardown before returning but leaves the call lists untouched, so their indexes
    /// stay valid when a callback destroys something in mid-pass.
    /// </summary>
    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        if (go.ActiveInHierarchy)
        {
            // The whole tree is disabled before any of it is destroyed, so OnDisable runs while
            // all its objects still exist.
            DeactivateTree(go);
        }
        MarkDestroyed(go);
        // Only the top object is unlinked, from its parent or its scene; the descendants stay
        // attached to it.
        if (go.Transform.Parent is not null)
        {
            go.Transform.DetachFromParentRaw();
        }
        else
        {
            go.Scene.RemoveRoot(go);
        }
        anyDestroyed = true;
    }

    private static void MarkDestroyed(GameObject go)
    {
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            MarkDestroyed(t.GetChild(i).GameObject);
        }
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
        {
            EndComponent(list[i]);
        }
        go.IsDestroyed = true;
        go.IsDestroyPending = false;
    }

    private static void DestroyComponent(Component c)
    {
        // A Transform is refused because the tree walks here reach children and parents through
        // it; it ends only with its object.
        if (c.IsDestroyed || c is Transform)
        {
            return;
        }
        if (c is Behaviour b)
        {
            // NotifyDisable checks for itself whether OnDisable is owed. Other components carry no
            // such flag, so the object's active state decides for them.
            NotifyDisable(b);
        }
        else if (c.GameObject.ActiveInHierarchy)
        {
            SafeActivationNotice(c, false);
        }
        EndComponent(c);
        c.GameObject.RemoveComponent(c);
        anyDestroyed = true;
    }

    private static void EndComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        // A behaviour that was never woken gets no OnDestroy, but the engine's own clean-up below
        // still runs for it.
        if (c is Behaviour b && b.Awoken && Has(b, Calls.OnDestroy))
        {
            Invoke(b, static x => x.OnDestroy(), "OnDestroy");
        }
        try
        {
            c.OnDestroyInternal();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name} on \"{c.Name}\" failed to clean up");
        }
        // Set after both clean-up calls, so they still see a living component, and set even when
        // they fail.
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        if (c is Behaviour owner)
        {
            owner.StopAllRoutines();
        }
    }

    internal static void DestroySceneNow(Scene scene)
    {
        // Copied because DestroyGameObject removes each root from its scene.
        foreach (var root in scene.RootObjects.ToArray())
        {
            DestroyGameObject(root);
        }
    }

    /// <summary>
    /// Marks every object of a scene the engine is forgetting as destroyed, without notices: the engine
    /// reset that forgets it calls no game code.
    /// </summary>
    internal static void ForgetScene(Scene scene)
    {
        // Sets flags only. The call lists and anyDestroyed are not touched, so emptying the lists
        // is left to Reset.
        foreach (var go in scene.AllObjects())
        {
            var list = go.Components;
            for (var i = 0; i < list.Count; i++)
            {
                list[i].IsDestroyed = true;
                list[i].IsDestroyPending = false;
            }
            go.IsDestroyed = true;
            go.IsDestroyPending = false;
        }
    }

    internal static void MoveToScene(GameObject go, Scene scene)
    {
        // Only roots are listed by a scene. The old scene must be read here, before SetScene
        // overwrites it through the whole tree.
        if (go.Transform.Parent is null)
        {
            go.Scene.RemoveRoot(go);
            scene.AddRoot(go);
        }
        SetScene(go, scene);
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            SetScene(t.GetChild(i).GameObject, scene);
        }
    }

    /// <summary>Drops destroyed behaviours from the call lists.</summary>
    internal static void Compact()
    {
        // Spares four list scans when nothing has died. pendingStart needs no sweep, since
        // RunStarts skips the destroyed and then clears it.
        if (!anyDestroyed)
        {
            return;
        }
        updaters.RemoveAll(static b => b.IsDestroyed);
        fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        afterAnimation.RemoveAll(static b => b.IsDestroyed);
        anyDestroyed = false;
    }
}
