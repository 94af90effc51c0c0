using System.Numerics;
using System.Reflection;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Input;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Timing;
using Fivestone.Platform.UI;

namespace Fivestone.Platform;

/// <summary>
/// Runs one game: the current scene, its hooks, physics, sequences and services. One call of
/// <see cref="RunFrame"/> is one game frame: frame time (scaled by <see cref="GameTime.TimeScale"/>) and
/// input latched → settings applied → creation hooks of newly active components → UI input → physics steps
/// at 50 Hz from an accumulator of scaled time (at most <see cref="MaxPhysicsStepsPerFrame"/>; each runs the
/// step hooks, the simulation, then the buffered contact hooks) → per-frame hooks → due sequence steps →
/// destruction of objects whose destroy is due → a requested scene load. Hook order is scene-data order
/// (objects depth first, then components as listed); spawned objects come after all that existed before.
/// </summary>
public sealed class Engine : IDisposable
{
    public const int MaxPhysicsStepsPerFrame = 5;

    readonly List<Component> _components = new();
    readonly List<Component> _frameHooks = new();
    readonly List<Component> _stepHooks = new();
    // Components still waiting for their creation hook (inactive or disabled ones stay here), in hook order.
    readonly List<Component> _uncreated = new();
    readonly List<GameObject> _destroyNow = new();
    // With the life it was asked for: a copy reused since is not destroyed by an old request.
    readonly List<(GameObject Obj, int Life, double Due)> _destroyLater = new();
    // Roots destroyed this frame whose template reuses its copies: handed back once the frame's lists are compacted.
    readonly List<GameObject> _reusable = new();
    readonly HashSet<GameObject> _activationDirty = new();
    long _nextOrder;
    double _physicsAccumulator;
    bool _compactNeeded;
    PendingLoad? _pendingLoad;

    static Engine() => LayerValueReaders.Register();

    readonly SettingsLink _settingsLink;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new GameTime();
        Log = options.Log ?? new DebugLog();
        Faults = new FaultReporter { Sink = Log.Error };
        Prefs = options.Prefs ?? new PreferenceStore();
        Input = new InputState();
        Settings = options.Settings ?? new PlayerSettings();
        Input.Router.Settings = Settings;
        Sequences = new SequenceScheduler(Time, Faults, _metering);
        Physics = new PhysicsWorld(this);
        Audio = new AudioService(Log);
        UI = new UiSystem(this);
        Content = options.Content;
        Registry = options.Registry ?? Content?.Registry ?? ComponentRegistry.ForPlatform();
        _settingsLink = new SettingsLink(this);
    }

    public GameTime Time { get; }
    public InputState Input { get; }

    /// <summary>The player's settings; a change is applied on the next frame and saved when it has a path.</summary>
    public PlayerSettings Settings { get; }
    public PreferenceStore Prefs { get; }
    public DebugLog Log { get; }
    public FaultReporter Faults { get; }
    public SequenceScheduler Sequences { get; }
    public PhysicsWorld Physics { get; }
    public AudioService Audio { get; }
    public UiSystem UI { get; }

    /// <summary>Drawing-only feedback: shake, held poses, flashes, particles.</summary>
    public Rendering.Effects Effects { get; } = new();
    public ContentLibrary? Content { get; }
    public ComponentRegistry Registry { get; }

    public Scene? Scene { get; private set; }

    /// <summary>The build index of the scene before this one (−1: none, or one outside the build list); a back button's "where I came from".</summary>
    public int PreviousBuildIndex { get; private set; } = -1;

    /// <summary>Every live component, in hook order.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Changes whenever components join or leave <see cref="Components"/> or an object changes parent, so lists
    /// kept from them (widgets, renderers) know to rebuild instead of walking every component every frame.
    /// </summary>
    public int StructureVersion { get; private set; }

    /// <summary>Counts transform changes, so physics can tell a step after which nothing was moved by hand.</summary>
    internal int TransformWrites;

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the application to end after this frame (saves are flushed by the host).</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raised after a scene has been loaded and added, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a scene is about to give way to a loaded one, while its objects still stand (a last picture of it).</summary>
    public event Action<Scene>? SceneUnloading;

    // ---- objects -----------------------------------------------------------------------------

    /// <summary>Starts an empty scene (tests and tools); the current one is unloaded first.</summary>
    public Scene NewScene(string name = "untitled")
    {
        Unload();
        Scene = new Scene(name, -1, null);
        Faults.SceneName = name;
        return Scene;
    }

    /// <summary>Adds a detached object tree as a root of the current scene.</summary>
    public GameObject Add(GameObject root)
    {
        Scene ??= NewScene();
        if (root.Parent != null) throw new InvalidOperationException("Only a root object can be added.");
        Scene.Roots.Add(root);
        Attach(root);
        return root;
    }

    /// <summary>Creates an empty object; as a child of <paramref name="parent"/> or as a new root.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(name);
        if (parent is null) return Add(o);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        Attach(o);
        return o;
    }

    void Attach(GameObject obj)
    {
        obj.Engine = this;
        obj.Order = _nextOrder++;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) Register(comps[i]);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Attach(children[i].GameObject);
        for (int i = 0; i < comps.Count; i++) Safe(comps[i], "attach", static c => c.OnAttached());
    }

    void Register(Component c)
    {
        _components.Add(c);
        StructureVersion++;
        _uncreated.Add(c);
        var hooks = TypeFacts.Of(c.GetType());
        if (hooks.Frame) _frameHooks.Add(c);
        if (hooks.Step) _stepHooks.Add(c);
    }

    internal void ComponentAdded(Component c)
    {
        if (c.GameObject.Engine != this) return;
        Register(c);
        Safe(c, "attach", static x => x.OnAttached());
    }

    internal void ParentChanged(GameObject obj)
    {
        StructureVersion++;
        if (obj.Parent is null && obj.Engine == this && Scene != null && !Scene.Roots.Contains(obj)) Scene.Roots.Add(obj);
        else if (obj.Parent != null) Scene?.Roots.Remove(obj);
        NotifyParent(obj);
    }

    void NotifyParent(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) Safe(comps[i], "parent", static c => c.OnParentChanged());
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) NotifyParent(children[i].GameObject);
    }

    internal void ActivationChanged(GameObject obj, bool active)
    {
        if (!active) Sequences.StopAllUnder(obj);
        NotifyActive(obj, active, root: true);
    }

    static readonly Action<Component> Activate = static c => c.OnActiveChanged(true);
    static readonly Action<Component> Deactivate = static c => c.OnActiveChanged(false);

    void NotifyActive(GameObject obj, bool active, bool root = false)
    {
        // A child's own flag keeps it (and its subtree) inactive either way; the object switched itself is always told.
        if (!root && !obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            Safe(c, "activate", active ? Activate : Deactivate);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) NotifyActive(children[i].GameObject, active);
    }

    /// <summary>Spawns a copy of <paramref name="template"/> as a new root at the given world placement.</summary>
    public GameObject Spawn(Template template, Vector3 position, Vector3 eulerAngles)
    {
        var obj = template.Build(this);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = eulerAngles;
        return Add(obj);
    }

    /// <summary>Destroys at the end of this frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(GameObject obj, float delaySeconds = 0)
    {
        if (obj.IsDestroyed) return;
        if (delaySeconds <= 0)
        {
            if (!obj.DestroyPending) { obj.DestroyPending = true; _destroyNow.Add(obj); }
        }
        else _destroyLater.Add((obj, obj.Incarnation, Time.Elapsed + delaySeconds));
    }

    /// <summary>The first active object with that tag, depth first in scene order, or null.</summary>
    public GameObject? FindWithTag(string tag) => Scene?.FindWithTag(tag);

    /// <summary>An object by slash-separated path from a root ("Level/Hero/Sword"), or null.</summary>
    public GameObject? Find(string path) => Scene?.Find(path);

    // ---- scene loading -----------------------------------------------------------------------

    /// <summary>Loads the scene of that build index at the end of this frame. A missing index is reported and ignored.</summary>
    public void LoadScene(int buildIndex) => _pendingLoad = new PendingLoad(buildIndex, null);

    /// <summary>Loads a scene of the build list by name, or a scene file by path, at the end of this frame.</summary>
    public void LoadScene(string nameOrPath) => _pendingLoad = new PendingLoad(-1, nameOrPath);

    /// <summary>Loads a scene now (start-up and tests). Returns false with the problem logged when it cannot.</summary>
    public bool LoadSceneNow(int buildIndex) => DoLoad(new PendingLoad(buildIndex, null));

    public bool LoadSceneNow(string nameOrPath) =>
        DoLoad(int.TryParse(nameOrPath, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index)
            ? new PendingLoad(index, null)
            : new PendingLoad(-1, nameOrPath));

    bool DoLoad(PendingLoad load)
    {
        if (Content is null) { Log.Error("no content library: cannot load scenes"); return false; }
        SceneBuild? build;
        var oldMaterials = Physics.SwapMaterials(new(StringComparer.Ordinal));
        try
        {
            build = load.Name is null ? Content.BuildScene(load.Index, this) : Content.BuildScene(load.Name, this);
        }
        catch (ContentException ex)
        {
            Physics.SwapMaterials(oldMaterials);
            Log.Error(ex.Message);
            return false;
        }
        if (build is null)
        {
            Physics.SwapMaterials(oldMaterials);
            Log.Error(load.Name is null
                ? $"scene load refused: build index {load.Index} is not in the build list (0..{Content.BuildList.Count - 1})"
                : $"scene load refused: no scene named '{load.Name}'");
            return false;
        }
        PreviousBuildIndex = Scene?.BuildIndex ?? -1;
        if (Scene is { } leaving) SceneUnloading?.Invoke(leaving);
        Unload();
        Scene = new Scene(build.Name, build.BuildIndex, build.SourcePath);
        foreach (var (k, v) in build.Settings) Scene.Settings[k] = v;
        Faults.SceneName = build.Name;
        if (build.Gravity is { } g) Physics.Gravity = g;
        foreach (var root in build.Roots) Add(root);
        SceneLoaded?.Invoke(Scene);
        if (CollectAfterLoad) CollectLoadGarbage();
        return true;
    }

    /// <summary>
    /// Whether a scene load ends by collecting the garbage it made (the old scene, the new one's building).
    /// In play this runs behind the loading screen, so the level's own frames do not meet that collection
    /// later; off by default (tests load thousands of scenes).
    /// </summary>
    public bool CollectAfterLoad { get; set; }

    /// <summary>Collections the loader ran, per generation: not play's own (frame figures leave them out).</summary>
    public (int Gen0, int Gen1, int Gen2) LoaderCollections { get; private set; }

    void CollectLoadGarbage()
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        // The load's garbage is young: the two young generations hold it, and collecting them is quick.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        var (a, b, c) = LoaderCollections;
        LoaderCollections = (a + GC.CollectionCount(0) - g0, b + GC.CollectionCount(1) - g1, c + GC.CollectionCount(2) - g2);
    }

    void Unload()
    {
        if (Scene is null) return;
        foreach (var root in Scene.Roots.ToArray()) DestroyNow(root, unloading: true);
        Sequences.Clear();
        Physics.Clear();
        _components.Clear();
        StructureVersion++;
        _frameHooks.Clear();
        _stepHooks.Clear();
        _uncreated.Clear();
        _destroyNow.Clear();
        _destroyLater.Clear();
        _reusable.Clear();
        _physicsAccumulator = 0;
        Scene = null;
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Runs one game frame of <paramref name="unscaledDt"/> seconds (1/60 by default).</summary>
    public void RunFrame(float unscaledDt = GameTime.FrameSeconds)
    {
        _metering.Begin();
        Time.BeginFrame(unscaledDt);
        Input.BeginFrame(unscaledDt);
        _settingsLink.Apply();
        _metering.Mark("frame start");
        RunCreations();
        _metering.Mark("creations");
        UI.ProcessInput();
        _metering.Mark("UI input");
        RunPhysics();
        _metering.Mark("physics");
        RunFrameHooks();
        _metering.Mark("frame hooks");
        Sequences.Advance();
        _metering.Mark("sequences");
        RunDestroys();
        _metering.Mark("destroys");
        Physics.EndOfFrame();
        if (_compactNeeded) Compact();
        if (_reusable.Count > 0) HandBackReusable();
        _metering.Mark("end of frame");
        Prefs.Tick();
        _metering.Mark("preference save");
        if (_pendingLoad is { } load)
        {
            _pendingLoad = null;
            DoLoad(load);
        }
    }

    void RunCreations()
    {
        if (_uncreated.Count == 0) return;
        // Creation hooks may spawn objects; those join the list and are created in this same pass.
        for (int i = 0; i < _uncreated.Count; i++)
        {
            var c = _uncreated[i];
            if (c.Created || c.Removed || !c.Enabled) continue;
            if (!c.GameObject.ActiveInHierarchy) continue;
            c.Created = true;
            if (TypeFacts.Of(c.GetType()).Create) Safe(c, "OnCreate", static x => x.InvokeCreate());
        }
        _uncreated.RemoveAll(static c => c.Created || c.Removed);
    }

    void RunPhysics()
    {
        if (Time.FrameTime <= 0) return;
        _physicsAccumulator += Time.FrameTime;
        float step = GameTime.PhysicsStepSeconds;
        int steps = 0;
        while (_physicsAccumulator + 1e-7 >= step)
        {
            if (steps == MaxPhysicsStepsPerFrame) { _physicsAccumulator = 0; break; } // slow down rather than spiral
            _physicsAccumulator -= step;
            steps++;
            int n = _stepHooks.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _stepHooks[i];
                if (Live(c)) Safe(c, "OnPhysicsStep", static x => x.InvokePhysicsStep());
            }
            Physics.Step(step);
        }
    }

    void RunFrameHooks()
    {
        int n = _frameHooks.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _frameHooks[i];
            if (Live(c)) Safe(c, "OnFrame", static x => x.InvokeFrame());
        }
    }

    static bool Live(Component c) => c.Created && c.Enabled && !c.Removed && c.GameObject.ActiveInHierarchy;

    void RunDestroys()
    {
        if (_destroyLater.Count > 0)
        {
            double now = Time.Elapsed + 1e-6;
            for (int i = _destroyLater.Count - 1; i >= 0; i--)
            {
                if (_destroyLater[i].Due > now) continue;
                var (o, life, _) = _destroyLater[i];
                _destroyLater.RemoveAt(i);
                if (!o.IsDestroyed && !o.DestroyPending && o.Incarnation == life) { o.DestroyPending = true; _destroyNow.Add(o); }
            }
        }
        if (_destroyNow.Count == 0) return;
        for (int i = 0; i < _destroyNow.Count; i++)
        {
            var o = _destroyNow[i];
            if (o.IsDestroyed) continue;
            o.Transform.Parent?.DetachChild(o.Transform);
            Scene?.Roots.Remove(o);
            DestroyNow(o, unloading: false);
            if (o.Pool != null) _reusable.Add(o);
        }
        _destroyNow.Clear();
    }

    void DestroyNow(GameObject o, bool unloading)
    {
        if (o.IsDestroyed) return;
        if (!unloading) Sequences.StopAllUnder(o);
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].GameObject, unloading);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!unloading) Safe(c, "destroy", static x => x.OnRemoved());
            c.Removed = true;
        }
        o.IsDestroyed = true;
        _compactNeeded = true;
    }

    void HandBackReusable()
    {
        // Nothing of the engine's may still list their components when they are taken up again.
        _uncreated.RemoveAll(static c => c.Removed);
        for (int i = 0; i < _reusable.Count; i++) _reusable[i].Pool!.Return(_reusable[i]);
        _reusable.Clear();
    }

    void Compact()
    {
        _components.RemoveAll(static c => c.Removed);
        StructureVersion++;
        _frameHooks.RemoveAll(static c => c.Removed);
        _stepHooks.RemoveAll(static c => c.Removed);
        _compactNeeded = false;
    }

    /// <summary>Runs <paramref name="call"/> for <paramref name="c"/>, reporting an exception as a configuration fault.</summary>
    internal void Safe(Component c, string hook, Action<Component> call)
    {
        var outer = Log.Source; // the debug log collapses repeats per writer
        Log.Source = c;
        var meter = _metering.Meter;
        long start = meter is null ? 0 : _metering.Enter();
        try { call(c); }
        catch (Exception ex) { Faults.Report(c, hook, ex); }
        finally
        {
            Log.Source = outer;
            if (meter != null) _metering.Exit(meter, c, hook, start);
        }
    }

    readonly HookMetering _metering = new();

    /// <summary>Told the bytes each hook, sequence step and button call allocates (benches; null in play).</summary>
    public IHookMeter? HookMeter
    {
        get => _metering.Meter;
        set => _metering.Meter = value;
    }

    /// <summary>Calls a public method of a component as a button would; faults are reported, not thrown.</summary>
    public void Invoke(Component target, MethodInfo method, object? argument)
    {
        var meter = _metering.Meter;
        long start = meter is null ? 0 : _metering.Enter();
        try
        {
            var ps = method.GetParameters();
            method.Invoke(target, ps.Length == 0 ? null : [argument]);
        }
        catch (Exception ex) { Faults.Report(target, method.Name, ex); }
        finally
        {
            if (meter != null) _metering.Exit(meter, target, method.Name, start);
        }
    }

    /// <summary>A hash of every object's name, activation and placement, for determinism checks.</summary>
    public ulong StateHash() => SceneHash.Of(Scene, Time.Elapsed);

    public void Dispose()
    {
        Unload();
        Prefs.Flush();
        Log.Flush();
    }

    readonly record struct PendingLoad(int Index, string? Name);
}
