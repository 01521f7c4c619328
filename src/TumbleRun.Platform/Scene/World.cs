using System.Collections.Concurrent;
using System.Numerics;
using Microsoft.Extensions.Configuration;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Audio;
using TumbleRun.Platform.Effects;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Leaderboard;
using TumbleRun.Platform.Net;
using TumbleRun.Platform.Physics;
using TumbleRun.Platform.Storage;
using TumbleRun.Platform.Timing;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Scene;

/// <summary>What a world is made with: its services and the scenes it can load.</summary>
public sealed class WorldOptions
{
    public Log? Log { get; init; }
    public Rng? Random { get; init; }
    public SettingsStore? Settings { get; init; }
    public string DataFolder { get; init; } = "";
    public IConfiguration? Config { get; init; }
    /// <summary>The scenes by build index; each builds its objects into the world.</summary>
    public IReadOnlyList<Action<World>> Scenes { get; init; } = Array.Empty<Action<World>>();
    /// <summary>Rethrow exceptions from game code instead of logging them (tests).</summary>
    public bool RethrowErrors { get; init; }
    /// <summary>Size of the game's view in pixels.</summary>
    public Vector2 ScreenSize { get; init; } = new(540, 960);
    /// <summary>Where the online services (world time, leaderboard) answer; none by default.</summary>
    public OnlineEndpoint? Online { get; init; }
    /// <summary>What sends the online requests in place of the network (tests script answers
    /// with it); null for the real network.</summary>
    public HttpMessageHandler? OnlineHandler { get; init; }
    /// <summary>Every frame waits at its end for the save writes it queued to land (and logs them),
    /// for tests that read the files right after a step. The game never waits.</summary>
    public bool AwaitSaveWrites { get; init; }
}

/// <summary>
/// The live scene and the services game code reaches: clock, input, physics, animation,
/// effects, widgets, settings, random numbers and the log. <see cref="Step"/> runs one frame.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = new(LiveRoom);
    private readonly Dictionary<string, List<SceneObject>> _tags = new();
    private readonly List<Behaviour> _frameBehaviours = new(LiveRoom);
    private readonly List<Behaviour> _fixedBehaviours = new(LiveRoom / 4);
    private readonly List<Behaviour> _startQueue = new(LiveRoom / 4);
    private readonly List<Behaviour> _startBatch = new(LiveRoom / 4);
    private readonly List<Behaviour> _pendingCreate = new(LiveRoom / 4);
    // One batch list per depth of creation calls that clone, kept for the next clone.
    private readonly List<List<Behaviour>> _createBatches = new();
    private int _createDepth;
    private readonly List<SceneObject> _constructing = new(LiveRoom / 4);
    private readonly List<SceneObject> _pendingDestroy = new(LiveRoom / 4);
    private readonly List<SceneObject> _destroyBatch = new(LiveRoom / 4);
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly IReadOnlyList<Action<World>> _scenes;
    private int _constructionDepth;
    private long _nextId;
    private int? _sceneToLoad;
    private bool _behaviourListsDirty;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Random = options.Random ?? Rng.FromClock();
        Settings = options.Settings ?? SettingsStore.InMemory();
        DataFolder = options.DataFolder;
        Config = options.Config ?? new ConfigurationBuilder().Build();
        _scenes = options.Scenes;
        RethrowErrors = options.RethrowErrors;
        AwaitSaveWrites = options.AwaitSaveWrites;
        ScreenSize = options.ScreenSize;
        Clock = new FrameClock();
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Effects = new EffectsSystem(this);
        Ui = new UiSystem(this);
        Graphics = new GraphicsRegistry(this);
        Web = new WebRequests(Post, options.Online, handler: options.OnlineHandler);
        Leaderboard = new LeaderboardClient(Post, Settings, options.Online, handler: options.OnlineHandler);
        Saves = new SaveFiles(this);
        Audio = new AudioSystem(this);
        Ads = new Ads.AdService(this);
    }

    public Log Log { get; }
    public Rng Random { get; }
    public SettingsStore Settings { get; }
    public string DataFolder { get; }
    public IConfiguration Config { get; }
    public FrameClock Clock { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public EffectsSystem Effects { get; }
    public UiSystem Ui { get; }
    public GraphicsRegistry Graphics { get; }
    /// <summary>HTTP GET with completions on the main thread.</summary>
    public WebRequests Web { get; }
    /// <summary>The leaderboard service client.</summary>
    public LeaderboardClient Leaderboard { get; }
    /// <summary>The scene's save files: saved before every scene load and when the game quits.</summary>
    public SaveFiles Saves { get; }
    public AudioSystem Audio { get; }
    /// <summary>The advert service: one rewarded video and the banners, for the whole world.</summary>
    public Ads.AdService Ads { get; }
    public Hosting.DisplayOptions Display { get; } = new();
    public bool RethrowErrors { get; set; }

    /// <summary>Clones built from their recipe rather than taken from a pool, since the world was
    /// made (the benchmark tells the frames that grow a pool apart).</summary>
    public long ClonesBuilt { get; private set; }

    /// <summary>When set, every frame's parts are timed into it (the benchmark's trace).</summary>
    public Timing.FrameTrace? Trace { get; set; }

    /// <summary>See <see cref="WorldOptions.AwaitSaveWrites"/>.</summary>
    public bool AwaitSaveWrites { get; set; }

    /// <summary>This frame's input.</summary>
    public InputSnapshot Input { get; private set; } = InputSnapshot.Empty;

    /// <summary>Size of the game's view in pixels; screen positions run from (0, 0) at the top
    /// left to this at the bottom right.</summary>
    public Vector2 ScreenSize { get; set; }

    private volatile bool _quitRequested;

    /// <summary>Set when game code (or the host, on a signal from any thread) asked to leave
    /// the application.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Build index of the scene now loaded (−1 before the first load).</summary>
    public int SceneIndex { get; private set; } = -1;

    /// <summary>Scene loads done so far.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Exceptions caught from game code.</summary>
    public int ErrorCount { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Asks to leave the application at the end of the frame. Safe from any thread.</summary>
    public void Quit() => _quitRequested = true;

    // ---- objects ----

    internal long NextObjectId() => ++_nextId;

    /// <summary>Makes an empty object at the root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (_constructionDepth > 0)
        {
            o.UnderConstruction = true;
            _constructing.Add(o);
        }
        _roots.Add(o);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void ObjectParentChanged(SceneObject o, SceneObject? oldParent) => Ui.ParentChanged(o);

    /// <summary>Builds objects as one batch: creation calls wait until the outermost batch ends,
    /// so every object of a scene exists before any of them runs code.</summary>
    public void BeginBuild() => _constructionDepth++;

    public void EndBuild()
    {
        if (_constructionDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--_constructionDepth > 0) return;
        RunPendingCreates();
    }

    private void RunPendingCreates()
    {
        // Creation calls may clone more objects; those run their own creation calls at once.
        if (_createBatches.Count == _createDepth) _createBatches.Add(new List<Behaviour>());
        var batch = _createBatches[_createDepth++];
        batch.AddRange(_pendingCreate);
        _pendingCreate.Clear();
        foreach (var o in _constructing) o.UnderConstruction = false;
        _constructing.Clear();
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                if (b.Object.IsRemoved) continue;
                if (b.Object.ActiveInHierarchy) RunCreate(b);
            }
        }
        finally
        {
            batch.Clear();
            _createDepth--;
        }
    }

    private void RunCreate(Behaviour b)
    {
        if (b.Created) return;
        b.Created = true;
        Invoke(b, static x => x.OnCreate(), "creation");
        QueueStart(b);
    }

    /// <summary>Clones a template as a child of <paramref name="parent"/> (or at the root),
    /// keeping the template's local pose.</summary>
    public SceneObject Clone(Template template, SceneObject? parent = null)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = TakeFromPool(template, parent) ?? Build(template, parent);
        }
        finally { EndBuild(); }
        return root;
    }

    private SceneObject Build(Template template, SceneObject? parent)
    {
        var root = CreateObject(template.Name, parent);
        ClonesBuilt++;
        Trace?.Built.Add(template.Name);
        template.Build(root);
        if (template.Pooled) Record(template, root);
        return root;
    }

    /// <summary>Clones a template at a world position and rotation, under an optional parent.</summary>
    public SceneObject Clone(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = TakeFromPool(template, parent) ?? Build(template, parent);
            root.Transform.Rotation = rotation * root.Transform.LocalRotation;
            root.Transform.Position = position;
        }
        finally { EndBuild(); }
        return root;
    }

    /// <summary>Marks an object and everything under it for removal at the end of the frame.
    /// From then on finds skip it; once removed it reads as gone.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed || target.IsRemoved) return;
        MarkDestroyed(target);
        _pendingDestroy.Add(target);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        for (int i = 0; i < o.ChildCount; i++) MarkDestroyed(o.GetChild(i));
    }

    /// <summary>Removes an object at once (scene loads and tests).</summary>
    public void DestroyImmediate(SceneObject target)
    {
        if (target.IsRemoved) return;
        MarkDestroyed(target);
        Remove(target);
    }

    private void Remove(SceneObject o)
    {
        for (int i = o.ChildCount - 1; i >= 0; i--) Remove(o.GetChild(i));
        if (o.IsRemoved) return;
        o.IsRemoved = true;
        Routines.StopFor(o);
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            try { c.Removed(); }
            catch (Exception e) { ReportError(c, "removal", e); }
        }
        if (o.Tag.Length > 0 && _tags.TryGetValue(o.Tag, out var list)) list.Remove(o);
        if (o.Parent != null) o.Transform.DetachFromParentForDestroy();
        else _roots.Remove(o);
        _behaviourListsDirty = true;
    }

    // ---- finds ----

    internal void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (oldTag.Length > 0 && _tags.TryGetValue(oldTag, out var old)) old.Remove(o);
        if (newTag.Length == 0) return;
        if (!_tags.TryGetValue(newTag, out var list)) _tags[newTag] = list = new List<SceneObject>(LiveRoom / 4);
        list.Add(o);
    }

    /// <summary>The first active, not destroyed object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_tags.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && !o.UnderConstruction) return o;
        }
        return null;
    }

    /// <summary>Every active, not destroyed object with the tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject>? into = null)
    {
        into ??= new List<SceneObject>();
        if (!_tags.TryGetValue(tag, out var list)) return into;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && !o.UnderConstruction) into.Add(o);
        }
        return into;
    }

    /// <summary>The first component of the type on any live object (tests and tools).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>An object by its path of names from a root ("Canvas/Menu/Play").</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != first || r.IsRemoved) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    // ---- behaviour bookkeeping ----

    internal void ComponentAdded(Component c)
    {
        c.Attached();
        if (c is Behaviour b)
        {
            if (b.Hooks.Frame) _frameBehaviours.Add(b);
            if (b.Hooks.Fixed) _fixedBehaviours.Add(b);
            if (b.Object.UnderConstruction) _pendingCreate.Add(b);
            else if (b.Object.ActiveInHierarchy) RunCreate(b);
        }
    }

    internal void ActiveChanged(SceneObject o, bool active)
    {
        if (o.UnderConstruction) return;
        if (active)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b)
                {
                    if (!b.Created) RunCreate(b);
                    else QueueStart(b);
                }
        }
        else Routines.StopFor(o);
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        if (b.Enabled) QueueStart(b);
    }

    private void QueueStart(Behaviour b)
    {
        if (!b.Started && b.Created) _startQueue.Add(b);
    }

    private void RunStartCalls()
    {
        // Start calls may clone objects or enable behaviours; those start in the same pass.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startBatch.Count; i++) TryStart(_startBatch[i]);
        }
    }

    private void TryStart(Behaviour b)
    {
        if (b.Started || !b.Created || !b.Enabled || b.Object.IsRemoved || !b.Object.ActiveInHierarchy) return;
        b.Started = true;
        Invoke(b, static x => x.OnStart(), "start");
    }

    // ---- errors ----

    internal void Invoke(Behaviour b, Action<Behaviour> call, string what)
    {
        var trace = Trace;
        long started = trace?.Now() ?? 0, bytes = trace?.Bytes() ?? 0;
        try { call(b); }
        catch (Exception e) { ReportError(b, what, e); }
        trace?.Call(b, what, started, bytes);
    }

    internal void ReportError(Component c, string what, Exception e)
    {
        ErrorCount++;
        Log.Error($"Error in {c.GetType().Name} ({what}) on '{c.Object?.Name}': {e.GetType().Name}: {e.Message}");
        if (RethrowErrors) throw new BehaviourException($"{c.GetType().Name} {what} failed", e);
    }

    internal void ReportSaveError(Exception e)
    {
        ErrorCount++;
        Log.Error($"Error in a save's completion: {e.GetType().Name}: {e.Message}");
        if (RethrowErrors) throw new BehaviourException("save completion failed", e);
    }

    // ---- scenes ----

    /// <summary>Asks for the scene with this build index to replace the current one at the end
    /// of the frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= _scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene with build index {index}.");
        _sceneToLoad = index;
    }

    /// <summary>Loads a scene at once: the save files of the scene are saved, everything but the
    /// objects that survive loads goes, then the scene is built and its creation calls run. Start
    /// calls follow in the next step.</summary>
    public void LoadSceneNow(int index)
    {
        if (index < 0 || index >= _scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene with build index {index}.");
        _sceneToLoad = null;
        Saves.SaveAll();
        // What the last scene had in play of a pooled template goes to its pool, as it would
        // had it been destroyed in a frame: the next scene takes it up instead of building it.
        foreach (var root in _roots.ToArray())
        {
            if (root.SurvivesLoad || root.IsRemoved) continue;
            MarkDestroyed(root);
            if (!TryPark(root)) Remove(root);
        }
        _pendingDestroy.Clear();
        CompactBehaviourLists();
        Physics.AfterRemovals();
        Clock.ReleaseGone(static h => h is Component { Object.IsRemoved: true });
        DropIdlePools();
        SceneIndex = index;
        SceneLoads++;
        BeginBuild();
        try { _scenes[index](this); }
        finally { EndBuild(); }
    }

    // ---- threads ----

    /// <summary>Hands an action to the main thread; it runs at the end of the next frame.
    /// Safe to call from any thread.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    // ---- the frame ----

    /// <summary>
    /// One frame: this frame's input; start calls; fixed steps (fixed updates, physics, contacts,
    /// 2D stays) while the accumulator holds a step; pointer events on widgets; frame updates;
    /// waiting routines that are due; animation; effects; removal of what was destroyed;
    /// completions from other threads; a scene load if one was asked for. While the clock is
    /// paused the frame has no time: no fixed steps, no routines, frame updates only for the
    /// behaviours that run while paused, and only the canvases that work while paused take the
    /// pointer.
    /// </summary>
    public void Step(float realFrameTime, InputSnapshot? input = null)
    {
        var trace = Trace;
        trace?.BeginFrame();
        Input = input ?? InputSnapshot.Empty;
        Clock.BeginFrame(realFrameTime);
        Ads.Frame(realFrameTime);
        Ui.Layout();
        trace?.Mark(FramePart.Begin);
        RunStartCalls();
        trace?.Mark(FramePart.Starts);

        while (Clock.TryBeginFixedStep())
        {
            try
            {
                int n = _fixedBehaviours.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = _fixedBehaviours[i];
                    if (!b.Started || !b.Enabled || b.Object.IsRemoved || !b.Object.ActiveInHierarchy) continue;
                    Invoke(b, static x => x.OnFixedStep(), "fixed update");
                }
                trace?.Mark(FramePart.FixedUpdates);
                Physics.Step(Clock.FixedDeltaTime);
            }
            finally { Clock.EndFixedStep(); }
        }

        Ui.HandlePointer();
        trace?.Mark(FramePart.Pointer);
        RunStartCalls();
        trace?.Mark(FramePart.Starts);

        bool paused = Clock.Paused;
        int count = _frameBehaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _frameBehaviours[i];
            if (!b.Enabled || b.Object.IsRemoved || !b.Object.ActiveInHierarchy || !b.Created) continue;
            if (paused && !b.RunsWhilePaused) continue;
            if (!b.Started) TryStart(b);
            Invoke(b, static x => x.OnFrame(), "frame update");
        }
        trace?.Mark(FramePart.FrameUpdates);

        if (!paused) Routines.Tick();
        trace?.Mark(FramePart.Routines);
        Animation.Evaluate(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        trace?.Mark(FramePart.Animation);
        Effects.Simulate(Clock.DeltaTime);
        trace?.Mark(FramePart.Particles);
        Ui.Layout();
        trace?.Mark(FramePart.Layout);

        RemoveDestroyed();

        while (_mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e)
            {
                ErrorCount++;
                Log.Error($"Error in a completion: {e.GetType().Name}: {e.Message}");
                if (RethrowErrors) throw;
            }
        }
        if (AwaitSaveWrites) Saves.Writer.Flush();
        else Saves.Writer.DeliverCompleted();
        RemoveDestroyed();

        Audio.EndFrame();
        if (_sceneToLoad is int next) LoadSceneNow(next);
        trace?.Mark(FramePart.End);
    }

    private void RemoveDestroyed()
    {
        if (_pendingDestroy.Count == 0) { if (_behaviourListsDirty) CompactBehaviourLists(); return; }
        _destroyBatch.Clear();
        _destroyBatch.AddRange(_pendingDestroy);
        _pendingDestroy.Clear();
        foreach (var o in _destroyBatch)
            if (!TryPark(o)) Remove(o);
        CompactBehaviourLists();
        Physics.AfterRemovals();
    }

    private void CompactBehaviourLists()
    {
        if (!_behaviourListsDirty) return;
        _frameBehaviours.RemoveAll(static b => b.Object.IsRemoved);
        _fixedBehaviours.RemoveAll(static b => b.Object.IsRemoved);
        _pendingCreate.RemoveAll(static b => b.Object.IsRemoved);
        _behaviourListsDirty = false;
    }

    /// <summary>Counts of what the world holds, for tests and the benchmark.</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (var r in _roots) n += CountBelow(r);
        return n;
    }

    private static int CountBelow(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.ChildCount; i++) n += CountBelow(o.GetChild(i));
        return n;
    }
}

/// <summary>An exception thrown by game code, rethrown by a world that is set to rethrow.</summary>
public sealed class BehaviourException(string message, Exception inner) : Exception(message, inner);
