namespace Soapwick.Engine;

/// <summary>
/// A scene loaded in the background: the file is read and checked on a worker thread while progress rises to
/// 0.9, where it stays until <see cref="AllowSceneActivation"/> is set; the scene then replaces the active one
/// at the end of a frame and the operation is done.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>Why the scene could not be loaded, or null.</summary>
    public string? Error { get; private set; }

    internal volatile SceneData? data;
    internal volatile bool readFinished;
    internal volatile string? errorText;

    internal void SetReadProgress(float p) => Progress = Math.Min(p, 0.9f);

    internal void Finish(string? error)
    {
        Error = error;
        Complete();
    }
}
