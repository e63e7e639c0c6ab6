using Soapwick.Engine;

/// <summary>Preview helper: shows one preview frame and sets the camera's zoom for it.</summary>
public class ScreenSize : Component
{
    public List<SceneObject> lstPreview = new();

    public void OnClickSizeBtn(int index)
    {
        foreach (var preview in lstPreview) preview.SetActive(false);
        if (index >= 0 && index < lstPreview.Count) lstPreview[index].SetActive(true);
        var camera = Camera.Main;
        if (camera == null) return;
        camera.OrthographicSize = index switch { 0 => 7.68f, 1 => 5.625f, 2 => 3.84f, _ => 0f };
    }
}
