/*
 * Keeps a scene as a list of its root objects and offers static calls that create, select, fill
 * and unload the scenes held by the world. Descendants are not listed; they are reached through
 * their root's transform. Unloading is queued for the end of the frame, while the other calls act
 * at once.
 */
namespace Engine.Core;

public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => this.name = name;

    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> Roots => _roots;
    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        // Adding a listed object again changes nothing and keeps its position.
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => name;
}

public static class SceneManager
{
    public static Scene GetActiveScene() => Runtime.World.ActiveScene;

    public static Scene CreateScene(string name)
    {
        var s = new Scene(name);
        Runtime.World.Scenes.Add(s);
        return s;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (scene == null || !scene.isLoaded) return false;
        Runtime.World.ActiveScene = scene;
        return true;
    }

    public static int sceneCount => Runtime.World.Scenes.Count;

    /// <summary>
    /// Creation does not check for duplicate names, so the first match wins; null when none
    /// matches.
    /// </summary>
    public static Scene GetSceneByName(string name) => Runtime.World.Scenes.FirstOrDefault(s => s.name == name);

    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.transform.parent != null) throw new ArgumentException("only root objects can move between scenes");
        go.MoveToScene(scene);
    }

    /// <summary>Destroys every object of the scene at the end of the frame; the operation completes then.</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation();
        Runtime.World.EndOfFrameActions.Add(() =>
        {
            // Works on a copy, because DestroyNow takes each root out of the list being walked.
            foreach (var root in scene.GetRootGameObjects()) root.DestroyNow();
            scene.isLoaded = false;
            Runtime.World.Scenes.Remove(scene);
            // The first remaining scene except the don't-destroy one takes over; if there is none,
            // a new one is created.
            if (Runtime.World.ActiveScene == scene)
                Runtime.World.ActiveScene = Runtime.World.Scenes.FirstOrDefault(s => s != Runtime.World.DontDestroyScene) ?? CreateScene("Untitled");
            // Completing last lets handlers see the scene already gone.
            op.Finish();
        });
        return op;
    }

    private sealed class SceneOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
