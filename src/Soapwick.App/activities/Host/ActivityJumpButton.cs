using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>Binds the button on its object to <see cref="ActivityLoader.OnJumpScene"/> with a fixed step, so the
/// scene file says which way each arrow goes.</summary>
public class ActivityJumpButton : Component
{
    public int jumpNum;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        var loader = SceneObject.Find("ActivityRoot")?.GetComponent<ActivityLoader>();
        if (button == null || loader == null)
        {
            Log.Error("[Error] ActivityJumpButton on " + SceneObject.Path + ": needs a Button and the \"ActivityRoot\" host");
            return;
        }
        button.OnClick.AddListener(() => loader.OnJumpScene(jumpNum));
    }
}
