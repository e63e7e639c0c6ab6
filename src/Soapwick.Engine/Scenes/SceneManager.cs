namespace Soapwick.Engine;

/// <summary>
/// Loads scenes from "Scenes/&lt;name&gt;.scene.json" under the content root. A load replaces the active scene:
/// every object not kept across scene changes is destroyed (its tasks end), then the new scene's objects are built
/// and their steps run. Loads are applied at the end of a frame, after late steps.
/// </summary>
public sealed class SceneManager
{
    readonly ContentRoot content;
    readonly List<SceneLoadOperation> background = new();
    string? pendingName;

    internal SceneManager(ContentRoot content)
    {
        this.content = content;
        ActiveScene = new Scene("") { IsLoaded = true };
        KeptScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects kept across scene changes.</summary>
    public Scene KeptScene { get; }
    public string ActiveSceneName => ActiveScene.Name;
    public IEnumerable<Scene> LoadedScenes { get { yield return ActiveScene; yield return KeptScene; } }

    /// <summary>Raised after a scene has been built and its objects' first steps ran.</summary>
    public event Action<Scene>? SceneLoaded;

    public string FileOf(string sceneName) => Path.Combine(content.Directory, "Scenes", sceneName + ".scene.json");

    public bool Exists(string sceneName) => File.Exists(FileOf(sceneName));

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void Load(string sceneName) => pendingName = sceneName;

    /// <summary>Starts reading a scene in the background; it replaces the active one once activation is allowed.</summary>
    public SceneLoadOperation LoadAsync(string sceneName)
    {
        var op = new SceneLoadOperation(sceneName);
        background.Add(op);
        string file = FileOf(sceneName);
        System.Threading.Tasks.Task.Run(() =>
        {
            try
            {
                op.SetReadProgress(0.1f);
                op.data = ContentReader.ReadScene(sceneName, file, content);
            }
            catch (ContentException ex)
            {
                op.errorText = ex.Message;
            }
            catch (Exception ex)
            {
                op.errorText = $"{file}: {ex.Message}";
            }
            op.SetReadProgress(0.9f);
            op.readFinished = true;
        });
        return op;
    }

    /// <summary>Applies loads that are due; called by the frame loop at the end of each frame.</summary>
    internal void ApplyPending()
    {
        if (pendingName != null)
        {
            var name = pendingName;
            pendingName = null;
            try
            {
                Activate(ContentReader.ReadScene(name, FileOf(name), content));
            }
            catch (Exception ex) when (ex is ContentException or IOException)
            {
                Log.Error($"[Error] Scene \"{name}\" not loaded: {ex.Message}");
            }
        }
        // Background loads activate one at a time, in the order they were started.
        if (background.Count > 0)
        {
            var op = background[0];
            if (op.readFinished && (op.AllowSceneActivation || op.data == null))
            {
                background.RemoveAt(0);
                if (op.data != null)
                {
                    Activate(op.data);
                    op.Finish(null);
                }
                else
                {
                    Log.Error($"[Error] Scene \"{op.SceneName}\" not loaded: {op.errorText}");
                    op.Finish(op.errorText);
                }
            }
        }
    }

    void Activate(SceneData data)
    {
        var old = ActiveScene;
        // Destruction steps may make new objects in the scene being left; they go with it too.
        for (int pass = 0; pass < 8 && old.roots.Count > 0; pass++)
            foreach (var root in old.roots.ToArray()) SceneObject.DestroyImmediate(root);
        old.IsLoaded = false;

        var scene = new Scene(data.Name);
        ActiveScene = scene;
        var built = ObjectBuilder.BuildAll(data.Roots, data.File);
        foreach (var root in built) scene.AddRoot(root);
        scene.IsLoaded = true;
        foreach (var root in built)
        {
            foreach (var o in root.SelfAndDescendants()) o.building = false;
            root.RefreshActive();
        }
        Log.Info($"Scene loaded: {data.Name}");
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Destroys every object of every scene (shutdown).</summary>
    internal void UnloadAll()
    {
        foreach (var scene in LoadedScenes.ToArray())
            foreach (var root in scene.roots.ToArray()) SceneObject.DestroyImmediate(root);
    }
}

/// <summary>The static face of the running engine's scene manager.</summary>
public static class Scenes
{
    static SceneManager Manager => EngineRuntime.Require().Scenes;
    public static void Load(string sceneName) => Manager.Load(sceneName);
    public static SceneLoadOperation LoadAsync(string sceneName) => Manager.LoadAsync(sceneName);
    public static string ActiveSceneName => Manager.ActiveSceneName;
    public static Scene ActiveScene => Manager.ActiveScene;
}
