using System.Collections;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>The single entry point of the permission service, on a kept scene object made on first use.</summary>
public class QLPermissionOperator : Component
{
    public static QLPermission? qlPermission;
    public static SceneObject? permissionObj;
    public static QLPermissionOperator? instance;

    [ProcessStateReset]
    static void Reset() => (qlPermission, permissionObj, instance) = (null, null, null);

    public static QLPermissionOperator Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                permissionObj = new SceneObject("PermissionObj");
                SceneObject.DontDestroyOnLoad(permissionObj);
                instance = permissionObj.AddComponent<QLPermissionOperator>();
                qlPermission = new QLAndroidPermission();
                if (qlPermission == null) Log.Info("null");
            }
            return instance;
        }
    }

    /// <summary>Runs the service's request as a frame task of this component and waits for it.</summary>
    public IEnumerator corPermissionRequest(PermissionType _type)
    {
        yield return StartTask(qlPermission!.corRequestPermission(_type));
    }

    public PermissionState CheckPermission(PermissionType _type) => qlPermission!.CheckPermission(_type);
}
