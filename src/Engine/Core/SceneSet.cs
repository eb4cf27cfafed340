namespace Engine;

/// <summary>The runtime's loaded scenes, the active one, and the objects kept across loads.</summary>
internal sealed class SceneSet
{
    private readonly Runtime _runtime;
    private readonly List<Scene> _loaded = [];
    private readonly Dictionary<string, (int Index, Action<Scene> Build)> _registered = new(StringComparer.Ordinal);
    private readonly List<(string Name, Action<Scene> Build, LoadSceneMode Mode)> _pending = [];
    private Scene? _keep;

    internal SceneSet(Runtime runtime)
    {
        _runtime = runtime;
        Active = new Scene("Untitled", -1);
        _loaded.Add(Active);
    }

    internal Scene Active { get; set; }

    internal Func<string, Action<Scene>?>? Resolver { get; set; }

    /// <summary>Loaded scenes in load order, then the scene of objects kept across loads.</summary>
    internal IEnumerable<Scene> All
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            if (_keep is not null) yield return _keep;
        }
    }

    internal IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>The scene of objects kept across loads, once there is one.</summary>
    internal Scene? Keep => _keep;

    internal void Register(string name, Action<Scene> build)
    {
        var index = _registered.TryGetValue(name, out var old) ? old.Index : _registered.Count;
        _registered[name] = (index, build);
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (!ReferenceEquals(root, obj)) Log.Warning($"KeepAcrossLoads works on root objects; keeping \"{root.Name}\", the root of \"{obj.Name}\".");
        _keep ??= new Scene("KeepAcrossLoads", -1);
        if (ReferenceEquals(root.Scene, _keep)) return;
        root.Scene.Roots.Remove(root);
        _keep.Roots.Add(root);
        root.MoveToScene(_keep);
    }

    internal bool Load(string name, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(name);
        Action<Scene>? build = _registered.TryGetValue(name, out var reg) ? reg.Build : Resolver?.Invoke(name);
        if (build is null)
        {
            // A scene file that was found but refused has already said why.
            if (!SceneFiles.WasRefused(name))
                Log.Error($"Scene '{name}' couldn't be loaded: it is neither registered nor found among the scene files.");
            return false;
        }
        return Load(name, build, mode);
    }

    /// <summary>Requests a load; outside a frame it happens at once and the result says whether it was built.</summary>
    internal bool Load(string name, Action<Scene> build, LoadSceneMode mode)
    {
        _pending.Add((name, build, mode));
        return _runtime.InStep || ApplyPending();
    }

    /// <summary>Runs requested loads; called after step 12, or at once outside a frame. False when a build failed.</summary>
    internal bool ApplyPending()
    {
        var built = true;
        while (_pending.Count > 0)
        {
            var (name, build, mode) = _pending[0];
            _pending.RemoveAt(0);
            var index = _registered.TryGetValue(name, out var reg) ? reg.Index : -1;
            if (mode == LoadSceneMode.Single)
            {
                foreach (var s in _loaded.ToArray())
                {
                    foreach (var root in s.Roots.ToArray()) SceneObject.Destroy(root);
                    s.IsLoaded = false;
                }
                _loaded.Clear();
            }
            var scene = new Scene(name, index);
            _loaded.Add(scene);
            var restore = mode == LoadSceneMode.Additive && Active.IsLoaded ? Active : scene;
            Active = scene;
            try
            {
                using (_runtime.DeferLoads()) build(scene);
            }
            catch (SceneDataException e)
            {
                built = false;
                Log.Error(e.Message); // the one report of this refusal
            }
            catch (Exception e)
            {
                built = false;
                Log.Exception(e);
            }
            Active = restore;
            foreach (var b in _runtime.LiveBehaviours(Behaviour.Hooks.LevelLoaded))
                Runtime.Call(b, x => x.OnLevelLoaded(index));
        }
        return built;
    }
}
