namespace Sandlot.Engine;

public sealed partial class World
{
    private bool stepping;
    private bool loadingScene;
    private double fixedAccumulator;

    /// <summary>
    /// Advances the world by one frame of <paramref name="realDelta"/> seconds: network receive,
    /// as many fixed steps as the scaled time needs, the frame moment, timed routines, the
    /// after-frame moment, network send, then deferred destruction and scene loads.
    /// </summary>
    public void Step(float realDelta)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        using var scope = Enter();
        stepping = true;
        try
        {
            var clock = Clock;
            clock.UnscaledDelta = realDelta;
            clock.RealTime += realDelta;
            clock.Delta = Math.Min(realDelta * clock.Scale, clock.MaxDelta);
            clock.Time += clock.Delta;
            clock.FrameCount++;
            foreach (var s in systems) s.BeforeFrame(this);
            Ui.ProcessInput(this);
            Input.BeginFrame();

            RunStarts();
            fixedAccumulator += clock.Delta;
            while (fixedAccumulator >= clock.FixedDelta - 1e-7)
            {
                fixedAccumulator -= clock.FixedDelta;
                FixedStep();
            }
            Physics.Interpolate((float)Math.Clamp(fixedAccumulator / clock.FixedDelta, 0.0, 1.0));

            RunStarts();
            RefreshMomentLists();
            foreach (var c in frameList) if (c.IsEnabledNow) Call(c, static x => x.RunFrame());
            Routines.Step();
            // What the frame moment or a routine made starts before its first after-frame moment.
            RunStarts();
            RefreshMomentLists();
            foreach (var c in afterFrameList) if (c.IsEnabledNow) Call(c, static x => x.RunAfterFrame());
            Ui.Update(this);

            foreach (var s in systems) s.AfterFrame(this);

            RunTimedDestroys();
            FlushDestroys();
            FlushSceneLoad();
            Settings.FlushWhenSettled(clock.RealTime);
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>Steps frames of <paramref name="frameDelta"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float frameDelta = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / frameDelta);
        for (int i = 0; i < frames; i++) Step(frameDelta);
    }

    private void FixedStep()
    {
        // What the previous step made (a spawn in a collision moment) starts before it steps.
        RunStarts();
        var clock = Clock;
        clock.FixedTime += clock.FixedDelta;
        clock.InFixedStep = true;
        try
        {
            RefreshMomentLists();
            foreach (var c in fixedStepList) if (c.IsEnabledNow) Call(c, static x => x.RunFixedStep());
            Physics.Step(clock.FixedDelta);
            Physics.DispatchEvents();
        }
        finally
        {
            clock.InFixedStep = false;
        }
    }

    /// <summary>Rebuilds the per-moment call lists after components came or went; each keeps creation order.</summary>
    private void RefreshMomentLists()
    {
        if (!frameListDirty) return;
        frameListDirty = false;
        var fixedStep = new List<Component>();
        var frame = new List<Component>();
        var afterFrame = new List<Component>();
        foreach (var c in live)
        {
            var m = MomentOverrides.Of(c.GetType());
            if ((m & MomentOverrides.Moments.FixedStep) != 0) fixedStep.Add(c);
            if ((m & MomentOverrides.Moments.Frame) != 0) frame.Add(c);
            if ((m & MomentOverrides.Moments.AfterFrame) != 0) afterFrame.Add(c);
        }
        fixedStepList = [.. fixedStep];
        frameList = [.. frame];
        afterFrameList = [.. afterFrame];
    }

    private void RunStarts()
    {
        while (toStart.Count > 0)
        {
            var batch = toStart.ToArray();
            toStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsEnabledNow) continue; // started again when it is first enabled
                c.Started = true;
                Call(c, static x => x.RunStart());
            }
        }
    }

    /// <summary>Calls a moment; an exception in game code is logged and the frame goes on.</summary>
    internal void Call(Component c, Action<Component> moment)
    {
        try
        {
            moment(c);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{c.GetType().Name} on \"{c.SceneObjectOrNull?.Name}\": {e}");
        }
    }

    // ---- lifecycle bookkeeping ----

    private void GoLive(SceneObject obj)
    {
        if (obj.IsLive) return;
        obj.IsLive = true;
        foreach (var c in obj.Components.ToArray()) OnComponentAdded(c);
    }

    internal void OnComponentAdded(Component c)
    {
        // An earlier part's creation moment may have destroyed this one's object already, or the
        // caller holds an object destroyed frames ago: a part added to it never comes to life.
        if (c.IsDestroyed || c.SceneObject.IsDestroyed) return;
        live.Add(c);
        frameListDirty = true;
        Physics.OnComponentAdded(c);
        if (c.SceneObject.ActiveInHierarchy) CreateAndEnable(c);
    }

    private void CreateAndEnable(Component c)
    {
        using var scope = Enter();
        if (!c.Created)
        {
            c.Created = true;
            Call(c, static x => x.RunCreate());
        }
        RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.IsDestroyed) return;
        bool should = c.Enabled && c.SceneObject.ActiveInHierarchy && c.SceneObject.IsLive;
        if (should && !c.Created) { CreateAndEnable(c); return; }
        if (should == c.IsEnabledNow) return;
        c.IsEnabledNow = should;
        using var scope = Enter();
        if (should)
        {
            Call(c, static x => x.RunEnable());
            if (!c.Started) toStart.Add(c);
        }
        else
        {
            Call(c, static x => x.RunDisable());
        }
    }

    internal void OnActivationChanged(SceneObject root, bool nowActive)
    {
        Visit(root, o =>
        {
            if (!o.IsLive) return;
            foreach (var c in o.Components.ToArray())
            {
                RefreshEnabled(c);
                // Deactivation ends routines at once: one that outlived a hide and show within a frame
                // would run beside the one the show starts again.
                if (!nowActive) Routines.StopAll(c);
            }
        });
    }

    internal void OnParentChanged(SceneObject obj, bool wasActive)
    {
        if (obj.IsLive && wasActive != obj.ActiveInHierarchy) OnActivationChanged(obj, obj.ActiveInHierarchy);
    }

    private static void Visit(SceneObject o, Action<SceneObject> action)
    {
        action(o);
        foreach (var child in o.Transform.Children.ToArray()) Visit(child.SceneObject, action);
    }

    private void RunTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (at, obj, comp) = timedDestroys[i];
            if (Clock.Time + 1e-9 < at) continue;
            timedDestroys.RemoveAt(i);
            if (obj != null) Destroy(obj);
            if (comp != null) Destroy(comp);
        }
    }

    private void FlushDestroys()
    {
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);

            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch)
            {
                if (obj.IsDestroyed) continue;
                DestroyTree(obj);
                obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
            }
            objects.RemoveAll(o => o.IsDestroyed);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        // Until the object is marked, a disable or destroy moment may still add parts to it: those go too.
        while (obj.Components.Count > 0)
        {
            foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        }
        obj.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        using var scope = Enter();
        if (c.IsEnabledNow)
        {
            c.IsEnabledNow = false;
            Call(c, static x => x.RunDisable());
        }
        if (c.Created) Call(c, static x => x.RunDestroy());
        c.IsDestroyed = true;
        live.Remove(c);
        frameListDirty = true;
        c.SceneObjectOrNull?.RemoveComponentInternal(c);
        Routines.StopAll(c);
    }

    private void FlushSceneLoad()
    {
        // A load asked for while one runs (by a creation or start moment of the new scene) waits
        // until that one has finished: outside a frame it follows at once, inside one at the frame's end.
        if (loadingScene) return;
        while (pendingScene is { } name)
        {
            pendingScene = null;
            loadingScene = true;
            try
            {
                LoadSceneNow(name);
            }
            finally
            {
                loadingScene = false;
            }
            if (stepping) break;
        }
    }

    private void LoadSceneNow(string name)
    {
        using var scope = Enter();
        SceneLoading?.Invoke(name);
        foreach (var root in objects.Where(o => o.Transform.Parent == null && !o.KeepOnLoad && !o.IsDestroyed).ToArray())
        {
            DestroyTree(root);
        }
        objects.RemoveAll(o => o.IsDestroyed);
        timedDestroys.RemoveAll(t => t.Obj?.IsDestroyed == true || t.Comp?.IsDestroyed == true);
        ActiveScene = name;
        Environment = new SceneEnvironment();
        Content.TryGetScene(name, out var build);
        Build(() => { build!(this); return 0; });
        RunStarts();
        SceneLoaded?.Invoke(name);
    }
}
