using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Every object has exactly one,
/// always its first component. World values are composed through the parents: scale, then rotation, then translation.
/// </summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            var from = localPosition;
            localPosition = value;
            Changed();
            Moved(from, value);
        }
    }

    /// <summary>Told of every local move made by code; a rect transform keeps its anchored position in step.</summary>
    private protected virtual void Moved(Vector3 from, Vector3 to) { }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles { get => Angles.ToEuler(localRotation); set => LocalRotation = Angles.Euler(value); }

    public Transform? Parent => SceneObject.Parent?.Transform;
    public int ChildCount => SceneObject.ChildCount;
    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;
    public Transform? Find(string path) => SceneObject.FindChild(path)?.Transform;
    public void SetParent(Transform? parent, bool worldPositionStays = true) => SceneObject.SetParent(parent?.SceneObject, worldPositionStays);
    public int SiblingIndex { get => SceneObject.SiblingIndex; set => SceneObject.SiblingIndex = value; }
    public void SetAsLastSibling() => SceneObject.SetAsLastSibling();
    public void SetAsFirstSibling() => SceneObject.SetAsFirstSibling();

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Maps this object's local coordinates to world coordinates.</summary>
    public Matrix4x4 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 EulerAngles { get => Angles.ToEuler(Rotation); set => Rotation = Angles.Euler(value); }

    /// <summary>Approximate world scale (exact when no parent is rotated and scaled unevenly).</summary>
    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void Translate(Vector3 delta) => Position += delta;
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(localRotation * Angles.Euler(eulerDegrees));

    /// <summary>Sets the local values so that the world matrix becomes <paramref name="world"/>.</summary>
    internal void SetLocalFromWorld(Matrix4x4 world)
    {
        var local = Parent == null ? world : world * Parent.WorldToLocal;
        var from = localPosition;
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            localScale = s;
            localRotation = r;
            localPosition = t;
        }
        else
        {
            localPosition = local.Translation;
        }
        Changed();
        Moved(from, localPosition);
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    /// <summary>Raised (for this transform only) when a local value or the parent changes; layout and drawing listen.</summary>
    internal int version;
    void Changed() => version++;
    internal virtual void OnParentChanged() => version++;
}
