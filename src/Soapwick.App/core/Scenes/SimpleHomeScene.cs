using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>A scene whose only way on is its home button back to the menu (the game, video and camera scenes until
/// their own hosts are in place). The back key returns to the menu through the scene controller as well.</summary>
public class SimpleHomeScene : Component
{
    protected override void Awake() =>
        SceneObject.FindIncludingInactive("HomeBtn")?.GetComponent<Button>()?.OnClick
            .AddListener(() => SceneController.Instance.LoadingScene("MainScene"));
}
