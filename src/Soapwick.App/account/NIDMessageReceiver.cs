/*
 * Takes the SDK's answers as messages on a scene object that outlives scene changes and hands
 * their JSON text to NimboID, which finds the waiting callback.
 */
using Soapwick.Engine;

namespace Quillon.NID;

/// <summary>The scene object "NimboID" the account SDK sends its answers to; one for the whole run.</summary>
public class NIDMessageReceiver : Component
{
    public const string ObjectName = "NimboID";
    static NIDMessageReceiver? instance;

    public static NIDMessageReceiver Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
                instance = new SceneObject(ObjectName).AddComponent<NIDMessageReceiver>();
            return instance;
        }
    }

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed || instance == this)
        {
            instance = this;
            SceneObject.DontDestroyOnLoad(SceneObject);
        }
        else
        {
            // Another living receiver already holds the role, so this one removes its whole object
            // and the static field keeps pointing at the first.
            SceneObject.Destroy(SceneObject);
        }
    }

    public void OnNIDCallback(string result) => NimboID.NIDCallback(result);

    public void OnNIDCheckGeoIPCallback(string result) => NimboID.NIDGeoIPCallback(result);

    [ProcessStateReset]
    internal static void Reset() => instance = null;
}
