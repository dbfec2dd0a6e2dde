namespace Commando.Engine.Core;

/// <summary>The build list and scene loading: by name, by index, or in the background.</summary>
/// <remarks>Loads take effect at the end of the frame, so the frame that asks for one finishes in the old scene.</remarks>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<(string Name, Action<Runtime> Build)> buildList = new();
    private string? pending;
    private SceneLoad? background;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>Least time a background load takes, in unscaled seconds: none, so a scene opens as soon as it is built.</summary>
    /// <remarks>The bar still reads 0, then full, then the scene shows; a longer time only makes the player wait.</remarks>
    public float BackgroundLoadSeconds { get; set; }

    public Scene? ActiveScene { get; private set; }
    public int sceneCountInBuildSettings => buildList.Count;

    /// <summary>Raised after a scene is built, before its components start.</summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Adds a scene to the build list; the first one added is scene 0.</summary>
    public void Register(string name, Action<Runtime> build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"scene '{name}' is registered twice");
        buildList.Add((name, build));
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < buildList.Count; i++)
            if (buildList[i].Name == name) return i;
        return -1;
    }

    public string NameOf(int index) => buildList[index].Name;

    public void Load(string name)
    {
        if (IndexOf(name) < 0)
        {
            runtime.Log.Error($"Scene '{name}' is not in the build list");
            return;
        }
        pending = name;
    }

    public void Load(int index)
    {
        if (index < 0 || index >= buildList.Count)
        {
            runtime.Log.Error($"Scene index {index} is not in the build list");
            return;
        }
        pending = buildList[index].Name;
    }

    public SceneLoad? LoadInBackground(string name)
    {
        if (IndexOf(name) < 0)
        {
            runtime.Log.Error($"Scene '{name}' is not in the build list");
            return null;
        }
        background = new SceneLoad(name, BackgroundLoadSeconds);
        return background;
    }

    /// <summary>Runs at the start of a frame; a load that reached 1 switches in the frame after, so the full bar is seen.</summary>
    internal void AdvanceBackground(float unscaledDelta)
    {
        var load = background;
        if (load is null) return;
        if (load.progress >= 1f)
        {
            if (pending is not null) return;
            pending = load.Name;
            background = null;
            load.isDone = true;
            return;
        }
        load.Elapsed += unscaledDelta;
        load.progress = load.Duration <= 0f ? 1f : Math.Min(1f, load.Elapsed / load.Duration);
    }

    /// <summary>Builds a scene at once, before the first frame: the host starts scene 0 this way.</summary>
    public void Boot(int index = 0)
    {
        Load(index);
        ApplyPending();
    }

    /// <summary>Switches to the pending scene, if any: the old scene's objects go, the new scene is built.</summary>
    internal void ApplyPending()
    {
        if (pending is null) return;
        var name = pending;
        pending = null;
        var index = IndexOf(name);
        runtime.UnloadSceneObjects();
        // A scene that held the mouse for looking lets it go with it; the next one asks again if it wants it.
        runtime.Input.WantsCursorCaptured = false;
        var scene = new Scene(name, index);
        ActiveScene = scene;
        if (!runtime.Build(scene, buildList[index].Build))
        {
            // A broken screen must not end the game: the player is taken to the main menu instead.
            runtime.Trace.Begin("scene_failed").Str("name", name).Int("index", index).End();
            if (index != 1 && buildList.Count > 1)
            {
                pending = buildList[1].Name;
                ApplyPending();
            }
            return;
        }
        runtime.Log.Info($"Scene {scene} loaded");
        runtime.Trace.Begin("scene").Str("name", name).Int("index", index).End();
        if (sceneLoaded is null) return;
        foreach (var handler in sceneLoaded.GetInvocationList())
        {
            try
            {
                ((Action<Scene, LoadSceneMode>)handler)(scene, LoadSceneMode.Single);
            }
            catch (Exception e) when (Runtime.Survivable(e))
            {
                runtime.Log.Error($"A scene-loaded handler failed for {scene}: {e}");
            }
        }
    }
}
