namespace Driftwall.Engine;

/// <summary>
/// The running scene: its objects, the frame, time, input, routines, host messages and the
/// services components reach (log, random source, preference store, graphics).
/// </summary>
/// <remarks>
/// Structural changes happen at defined points. New components join the per-frame lists at the
/// start of the next frame's first-frame phase; destroyed objects leave at the end of the frame;
/// a list being walked is never changed under the walker.
/// </remarks>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _afterFrameList = new();
    private readonly List<Component> _awaitingFirstFrame = new();
    private readonly List<Component> _joining = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly Queue<HostMessage> _messages = new();
    private readonly object _messageLock = new();
    private readonly List<SceneObject> _scratchObjects = new();
    private bool _needsCompaction;
    private string? _pendingScene;

    public World(int screenWidth = 1080, int screenHeight = 1920)
    {
        Screen = new ScreenInfo(screenWidth, screenHeight);
        Routines = new RoutineScheduler(Clock);
    }

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; }
    public EngineLog Log { get; } = new();
    public RoutineScheduler Routines { get; }
    public RandomSource Random { get; set; } = new();
    public IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();
    public IRenderBackend Graphics { get; set; } = new HeadlessBackend();

    /// <summary>What the picture may cost (anti-aliasing, bloom and blur sizes); high unless the program chooses otherwise.</summary>
    public RenderQuality Quality { get; } = new();

    /// <summary>The render side of the world: its cameras, drawers, lights and ambient colour.</summary>
    public RenderScene Rendering => RenderScene.Of(this);
    public IInputSource InputSource { get; set; } = NoInput.Instance;

    /// <summary>Templates by name: wallpapers and anything else a scene instantiates by name, built on first use.</summary>
    public TemplateTable Templates { get; } = new();

    /// <summary>The sections that make up the run's observable state, in the order they are written.</summary>
    public List<IStateSection> StateSections { get; } = new();

    /// <summary>Named host classes the system calls into (the desktop layer registers them).</summary>
    public HostClasses Host { get; } = new();

    /// <summary>Builds a named scene into the world when <see cref="LoadScene"/> asks for it; false when unknown.</summary>
    public Func<World, string, bool>? SceneBuilder { get; set; }

    /// <summary>The application's identifier, as the settings screen shows it.</summary>
    public string ApplicationId { get; set; } = "org.driftwall.app";

    public bool QuitRequested { get; private set; }

    /// <summary>Errors raised by component code; each is also written to the log.</summary>
    public long ErrorCount { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Components visited per frame (those whose type has a per-frame moment).</summary>
    public int FrameComponentCount => _frameList.Count;

    public void RequestQuit() => QuitRequested = true;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real duration.</summary>
    public void Step(float realSeconds)
    {
        Clock.Advance(realSeconds);
        DeliverHostMessages();   // the host talks between frames, so its messages land first
        ReadInput();             // everything this frame sees the same touches, keys and sensors
        RunFirstFrames();        // new components get their set-up before anyone's per-frame work
        RunFrame();              // the per-frame behaviour, in a stable order
        Routines.Step();         // timed sequences see the state the per-frame work left
        RunAfterFrame();         // followers (cameras, aspect copies) act on final poses
        Graphics.RenderFrame(this); // cameras by depth into their targets, effects, UI
        RemoveDestroyed();       // removals and scene switches wait until nothing is walking the lists
    }

    private void DeliverHostMessages()
    {
        while (true)
        {
            HostMessage message;
            lock (_messageLock)
            {
                if (!_messages.TryDequeue(out message))
                {
                    return;
                }
            }
            Deliver(message);
        }
    }

    private void ReadInput() => InputSource.Poll(Input, Screen);

    private void RunFirstFrames()
    {
        if (_joining.Count > 0)
        {
            foreach (var c in _joining)
            {
                var info = ComponentTypeInfo.Of(c.GetType());
                if (info.UsesFrame)
                {
                    _frameList.Add(c);
                }
                if (info.UsesAfterFrame)
                {
                    _afterFrameList.Add(c);
                }
                _awaitingFirstFrame.Add(c);
            }
            _joining.Clear();
        }
        var count = _awaitingFirstFrame.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = _awaitingFirstFrame[i];
            if (c.Destroyed)
            {
                continue;
            }
            if (!c.Created || !c.IsActiveAndEnabled)
            {
                _awaitingFirstFrame[kept++] = c;
                continue;
            }
            c.Started = true;
            try
            {
                c.OnFirstFrame();
            }
            catch (Exception e)
            {
                Report(c, nameof(Component.OnFirstFrame), e);
            }
        }
        // Components that joined during this phase were appended after `count`; keep them.
        for (var i = count; i < _awaitingFirstFrame.Count; i++)
        {
            _awaitingFirstFrame[kept++] = _awaitingFirstFrame[i];
        }
        _awaitingFirstFrame.RemoveRange(kept, _awaitingFirstFrame.Count - kept);
    }

    private void RunFrame() => RunMoment(_frameList, static c => c.OnFrame(), nameof(Component.OnFrame));

    private void RunAfterFrame() => RunMoment(_afterFrameList, static c => c.OnAfterFrame(), nameof(Component.OnAfterFrame));

    /// <summary>Calls a per-frame moment on every started, enabled component of an active object in the list.</summary>
    private void RunMoment(List<Component> list, Action<Component> moment, string name)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || c.Destroyed || !c.Enabled || !c.Object.ActiveInHierarchy)
            {
                continue;
            }
            try
            {
                moment(c);
            }
            catch (Exception e)
            {
                Report(c, name, e);
            }
        }
    }

    private void RemoveDestroyed()
    {
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            DestroyComponentNow(_componentDestroyQueue[i]);
        }
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
        if (_pendingScene is not null)
        {
            var scene = _pendingScene;
            _pendingScene = null;
            SwitchScene(scene);
        }
        if (_needsCompaction)
        {
            _needsCompaction = false;
            _frameList.RemoveAll(static c => c.Destroyed);
            _afterFrameList.RemoveAll(static c => c.Destroyed);
            _awaitingFirstFrame.RemoveAll(static c => c.Destroyed);
            _joining.RemoveAll(static c => c.Destroyed);
        }
    }

    internal void Report(Component c, string moment, Exception e)
    {
        ErrorCount++;
        Log.Write($"error in {c.Object?.Path}:{c.GetType().Name}.{moment}: {e.GetType().Name}: {e.Message}");
    }

    // ---------------------------------------------------------------- host messages

    /// <summary>Queues a host message; it is delivered at the start of the next frame. Safe from any thread.</summary>
    public void Send(string objectName, string method, string text)
    {
        lock (_messageLock)
        {
            _messages.Enqueue(new HostMessage(objectName, method, text ?? ""));
        }
    }

    /// <summary>Delivers a message now: every component of the named active object with that public method gets it.</summary>
    public bool Deliver(HostMessage message)
    {
        var target = Find(message.ObjectName);
        if (target is null)
        {
            return false;
        }
        var delivered = false;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed)
            {
                continue;
            }
            try
            {
                delivered |= MessageDispatch.TryDeliver(c, message.Method, message.Text);
            }
            catch (Exception e)
            {
                Report(c, message.Method, e);
            }
        }
        return delivered;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an empty object at the root, or under <paramref name="parent"/>.</summary>
    public SceneObject Create(string name, Node? parent = null)
    {
        var obj = new SceneObject(name);
        Attach(obj, parent);
        return obj;
    }

    /// <summary>
    /// Puts an object tree that is not yet in a world (built by hand or by a loader) into this
    /// one, running creation and enable moments for its active parts.
    /// </summary>
    public SceneObject Attach(SceneObject root, Node? parent = null)
    {
        if (root.World is not null)
        {
            throw new InvalidOperationException($"'{root.Name}' is already in a world.");
        }
        if (parent is not null)
        {
            root.Node.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            _roots.Add(root);
        }
        _scratchObjects.Clear();
        CollectAll(root, _scratchObjects);
        var objects = _scratchObjects.ToArray();
        foreach (var o in objects)
        {
            o.World = this;
            foreach (var c in o.ComponentList)
            {
                _joining.Add(c);
            }
        }
        foreach (var o in objects)
        {
            if (o.ActiveInHierarchy)
            {
                Awaken(o);
            }
        }
        return root;
    }

    /// <summary>
    /// Copies a template (or any object) with every component and field; references that point
    /// inside it are re-pointed into the copy, the rest stay shared.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        // A stand-in from a scene's list copies as the template it stands for.
        template = Templates.Resolve(template) ?? throw new InvalidOperationException($"the template '{template.Name}' could not be loaded");
        var copy = TemplateCopier.Copy(template);
        if (parent is null && template.World is null)
        {
            copy.Node.CopyPoseFrom(template.Node);
        }
        return Attach(copy, parent);
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || _destroyQueue.Contains(obj))
        {
            return;
        }
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (!component.Destroyed && !_componentDestroyQueue.Contains(component))
        {
            _componentDestroyQueue.Add(component);
        }
    }

    /// <summary>Destroys an object at once (the authoring tools' removals).</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (obj.World is null)
        {
            obj.Node.DetachFromParent();
            obj.IsDestroyed = true;
            return;
        }
        var wasActive = obj.ActiveInHierarchy;
        _scratchObjects.Clear();
        CollectAll(obj, _scratchObjects);
        var objects = _scratchObjects.ToArray();
        if (wasActive)
        {
            for (var i = objects.Length - 1; i >= 0; i--)
            {
                if (objects[i].ActiveInHierarchy)
                {
                    DisableAll(objects[i]);
                }
            }
        }
        foreach (var o in objects)
        {
            Routines.StopAllOn(o);
            foreach (var c in o.ComponentList)
            {
                if (c.Destroyed)
                {
                    continue;
                }
                c.Destroyed = true;
                if (c.Created)
                {
                    Call(c, static x => x.OnDestroyed(), nameof(Component.OnDestroyed));
                }
            }
            o.IsDestroyed = true;
        }
        if (obj.Node.Parent is null)
        {
            _roots.Remove(obj);
        }
        obj.Node.DetachFromParent();
        _needsCompaction = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.OnDisabled(), nameof(Component.OnDisabled));
        }
        Routines.StopAllOf(c);
        c.Destroyed = true;
        if (c.Created)
        {
            Call(c, static x => x.OnDestroyed(), nameof(Component.OnDestroyed));
        }
        c.Object.ComponentList.Remove(c);
        _needsCompaction = true;
    }

    /// <summary>The first active object with this name, or the object at a slash-separated path from a root.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in _roots)
            {
                if (root.Name != rootName || root.IsDestroyed)
                {
                    continue;
                }
                var found = slash < 0 ? root : root.FindChild(trimmed[(slash + 1)..]);
                if (found is not null && found.ActiveInHierarchy)
                {
                    return found;
                }
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var found = FindActiveByName(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also finds inactive objects.</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindByName(root, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, tag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void FindAllByTag(string tag, List<SceneObject> results)
    {
        foreach (var root in _roots)
        {
            CollectActiveByTag(root, tag, results);
        }
    }

    /// <summary>Every component of the type in the world's active objects, parents first.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            root.GetAllInChildren(results, includeInactive);
        }
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Counts every object in the world, active or not.</summary>
    public int ObjectCount()
    {
        var n = 0;
        foreach (var root in _roots)
        {
            n += CountTree(root);
        }
        return n;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Replaces the whole scene with the named one at the end of the frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    private void SwitchScene(string name)
    {
        foreach (var root in _roots.ToArray())
        {
            DestroyNow(root);
        }
        if (SceneBuilder is null || !SceneBuilder(this, name))
        {
            Log.Write($"scene '{name}' is unknown");
        }
    }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void ComponentAdded(Component c)
    {
        _joining.Add(c);
        if (c.Object.ActiveInHierarchy)
        {
            AwakenComponent(c);
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.Destroyed || !c.Object.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled)
        {
            AwakenComponent(c);
        }
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.OnDisabled(), nameof(Component.OnDisabled));
        }
    }

    internal void ActivationChanged(SceneObject obj, bool wasActive)
    {
        var nowActive = obj.ActiveInHierarchy;
        if (nowActive == wasActive)
        {
            return;
        }
        _scratchObjects.Clear();
        CollectSwitchedWith(obj, _scratchObjects);
        var objects = _scratchObjects.ToArray();
        if (nowActive)
        {
            foreach (var o in objects)
            {
                Awaken(o);
            }
        }
        else
        {
            for (var i = objects.Length - 1; i >= 0; i--)
            {
                DisableAll(objects[i]);
                Routines.StopAllOn(objects[i]);
            }
        }
    }

    internal void ParentChanged(SceneObject obj, bool wasActive)
    {
        if (obj.Node.Parent is null)
        {
            if (!_roots.Contains(obj))
            {
                _roots.Add(obj);
            }
        }
        else
        {
            _roots.Remove(obj);
        }
        ActivationChanged(obj, wasActive);
    }

    private void Awaken(SceneObject o)
    {
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            AwakenComponent(components[i]);
        }
    }

    private void AwakenComponent(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }
        if (!c.Created)
        {
            c.Created = true;
            Call(c, static x => x.OnCreate(), nameof(Component.OnCreate));
        }
        if (c.Enabled && !c.EnabledCalled && !c.Destroyed && c.Object.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.OnEnabled(), nameof(Component.OnEnabled));
        }
    }

    private void DisableAll(SceneObject o)
    {
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnabledCalled && !c.Destroyed)
            {
                c.EnabledCalled = false;
                Call(c, static x => x.OnDisabled(), nameof(Component.OnDisabled));
            }
        }
    }

    private void Call(Component c, Action<Component> moment, string name)
    {
        try
        {
            moment(c);
        }
        catch (Exception e)
        {
            Report(c, name, e);
        }
    }

    private static void CollectAll(SceneObject o, List<SceneObject> results)
    {
        results.Add(o);
        foreach (var child in o.Node.ChildList)
        {
            CollectAll(child.Object, results);
        }
    }

    /// <summary>The object and the descendants whose own flags let them follow it on or off.</summary>
    private static void CollectSwitchedWith(SceneObject o, List<SceneObject> results)
    {
        results.Add(o);
        foreach (var child in o.Node.ChildList)
        {
            if (child.Object.ActiveSelf)
            {
                CollectSwitchedWith(child.Object, results);
            }
        }
    }

    private static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }
        if (o.Name == name)
        {
            return o;
        }
        foreach (var child in o.Node.ChildList)
        {
            var found = FindActiveByName(child.Object, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (o.IsDestroyed)
        {
            return null;
        }
        if (o.Name == name)
        {
            return o;
        }
        foreach (var child in o.Node.ChildList)
        {
            var found = FindByName(child.Object, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string tag)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }
        if (o.Tag == tag)
        {
            return o;
        }
        foreach (var child in o.Node.ChildList)
        {
            var found = FindActive(child.Object, tag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectActiveByTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        if (o.Tag == tag)
        {
            results.Add(o);
        }
        foreach (var child in o.Node.ChildList)
        {
            CollectActiveByTag(child.Object, tag, results);
        }
    }

    private static int CountTree(SceneObject o)
    {
        var n = 1;
        foreach (var child in o.Node.ChildList)
        {
            n += CountTree(child.Object);
        }
        return n;
    }
}
