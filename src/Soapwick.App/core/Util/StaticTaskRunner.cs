using System.Collections;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>Runs frame tasks that have no owner. The runner dies when the first routine run through it ends,
/// taking any other routine still running on it along; the next <see cref="DoTask"/>, even in the same frame, gets a
/// fresh runner.</summary>
public sealed class StaticTaskRunner : Component
{
    [ProcessWide("a destroyed runner counts as none, so each engine of the process makes its own")]
    static StaticTaskRunner? mInstance;
    // Set by Die: the object is only destroyed at the end of the frame, and a dying runner must take no new routine.
    bool isDying;

    public static StaticTaskRunner instance
    {
        get
        {
            if (mInstance == null || mInstance.IsDestroyed || mInstance.isDying)
            {
                mInstance = SceneObject.FindObjectsOfType<StaticTaskRunner>().FirstOrDefault(r => !r.isDying && !r.IsDestroyed);
                if (mInstance == null)
                {
                    var obj = new SceneObject(nameof(StaticTaskRunner));
                    obj.AddComponent<StaticTaskRunner>();
                }
            }
            return mInstance!;
        }
    }

    protected override void Awake()
    {
        if (mInstance == null || mInstance.IsDestroyed || mInstance.isDying) mInstance = this;
    }

    public static FrameTask DoTask(IEnumerator routine)
    {
        var runner = instance;
        return runner.StartTask(runner.Perform(routine));
    }

    public IEnumerator Perform(IEnumerator routine)
    {
        var task = StartTask(routine);
        yield return Wait.For(task);
        Die();
    }

    public void Die()
    {
        isDying = true;
        if (mInstance == this) mInstance = null;
        StopAllTasks();
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnApplicationQuit() => mInstance = null;
}
