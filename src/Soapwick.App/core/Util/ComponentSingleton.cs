using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>
/// Base of the long-lived services: the first read of <see cref="Instance"/> makes a kept scene object named after
/// the type and puts the one component on it. A component of the same type placed by hand is not the instance.
/// </summary>
public abstract class ComponentSingleton<T> : Component where T : Component, new()
{
    public const int nFrameRate = 60;

    // One lock and one instance per closed type.
    static readonly object _syncobj = new();
    [ProcessWide("a destroyed instance counts as none, so each engine of the process makes its own")]
    static T? _instance;

    public static T Instance
    {
        get
        {
            // A destroyed instance counts as none: each engine run of the process gets its own.
            if (_instance == null || _instance.IsDestroyed)
            {
                lock (_syncobj)
                {
                    if (_instance == null || _instance.IsDestroyed)
                    {
                        var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                        _instance = obj.AddComponent<T>();
                        SceneObject.DontDestroyOnLoad(obj);
                    }
                }
            }
            return _instance;
        }
    }

    /// <summary>True once the instance exists and is still alive; reading it never creates one.</summary>
    public static bool HasInstance => _instance is { IsDestroyed: false };

    protected override void Awake()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = nFrameRate;
    }
}
