/*
 * Turns checked nodes into live objects. BuildAll creates one Build per call; MakeObject fills its
 * lookups while walking the node tree, and Resolve later reads them through FindReference to turn
 * each stored ValueSpec into a real value. The order of the passes matters, because a reference
 * may name an object or component that comes later in the file. A missing asset or reference is
 * logged and becomes null, so one bad field does not stop the build. ResolveDetached uses the same
 * Resolve for records without an object tree.
 */
using System.Collections;

namespace Soapwick.Engine;

/// <summary>
/// Builds scene objects from checked nodes in three passes: the objects (and nested templates), then their
/// components, then the components' fields, so references can point anywhere in the same file. No step runs here:
/// the built objects stay in the "building" state until their caller places them.
/// </summary>
static class ObjectBuilder
{
    /// <summary>
    /// The state shared by the passes of one build. It is made anew each time, so building the same
    /// nodes again never finds objects of an earlier build.
    /// </summary>
    sealed class Build(string file)
    {
        public readonly string File = file;
        /// <summary>
        /// Filled with TryAdd: where two objects have the same path, the first one made keeps it.
        /// </summary>
        public readonly Dictionary<string, SceneObject> byPath = new();
        public readonly Dictionary<string, SceneObject> byId = new();
        /// <summary>
        /// Holds parents before their children, which is also the order in which components are
        /// created and their fields set.
        /// </summary>
        public readonly List<(SceneObject Object, ObjectNode Node)> made = new();
    }

    public static List<SceneObject> BuildAll(IReadOnlyList<ObjectNode> roots, string file)
    {
        var build = new Build(file);
        // ToList forces MakeObject to run for every root now. Left lazy, the loop over build.made
        // below would find it empty.
        var result = roots.Select(r => MakeObject(r, null, build)).ToList();
        var components = new List<(Component, ComponentNode, SceneObject, ObjectNode)>();
        foreach (var (obj, node) in build.made)
            foreach (var cn in node.Components)
            {
                // Allows component types whose parameterless constructor is not public.
                var c = (Component)Activator.CreateInstance(cn.Type, nonPublic: true)!;
                c.Enabled = cn.Enabled;
                obj.AttachComponent(c);
                components.Add((c, cn, obj, node));
            }
        // Starts after all components are attached, since GetComponent in Resolve would miss those
        // not yet there.
        foreach (var (c, cn, obj, node) in components)
            foreach (var (member, value, key) in cn.Fields)
            {
                string where = $"{cn.Type.Name}.{key}";
                // A value that does not fit, or a setter that throws, costs just this field: the
                // error is logged and the next one is set. Reflection wraps a setter's own
                // exception, so the inner message is preferred.
                try
                {
                    ValueConverter.SetMember(c, member, Resolve(value, obj, node, where, build));
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidCastException or System.Reflection.TargetInvocationException)
                {
                    Log.Error($"[Error] {new ContentException(file, node.Path, where, ex.InnerException?.Message ?? ex.Message).Message}");
                }
            }
        return result;
    }

    static SceneObject MakeObject(ObjectNode node, SceneObject? parent, Build build)
    {
        SceneObject obj;
        if (node.Template != null)
        {
            // Suppose the node's path is "Room/Lamp" and the template holds a Bulb below its root.
            // The loop cuts the root's own path off the front, leaving "/Bulb", and registers
            // "Room/Lamp/Bulb"; the root leaves an empty rest and gets the node's path. Ids inside
            // the template are not added to this build, so "#id" does not reach them.
            obj = node.Template.Build();
            obj.Name = node.Name;
            // Objects inside the nested template can be referred to by their path below this object.
            foreach (var o in obj.SelfAndDescendants())
                build.byPath.TryAdd(node.Path + o.Path[obj.Path.Length..], o);
            // An untagged node counts as giving no tag, so the template's tag stays.
            if (node.Tag != SceneObject.Untagged) obj.Tag = node.Tag;
        }
        else
        {
            obj = new SceneObject(node.Name, node.Rect != null, scene: null, building: true) { Tag = node.Tag };
            build.byPath.TryAdd(node.Path, obj);
        }
        if (!node.Active) obj.SetActive(false);
        // The first object with an id keeps it; a second is logged but still built.
        if (node.Id != null && !build.byId.TryAdd(node.Id, obj))
            Log.Error($"[Error] {new ContentException(build.File, node.Path, "id", $"id \"{node.Id}\" is used twice").Message}");
        var t = obj.Transform;
        if (node.Position is { } p) t.LocalPosition = p;
        if (node.Rotation is { } r) t.LocalRotation = r;
        if (node.Scale is { } s) t.LocalScale = s;
        if (node.Rect is { } rect)
        {
            // A template's root may not have been made with a rect transform, so it is asked for
            // here. Parts left null keep their present values.
            var rt = obj.UseRectTransform();
            if (rect.AnchorMin is { } amin) rt.AnchorMin = amin;
            if (rect.AnchorMax is { } amax) rt.AnchorMax = amax;
            if (rect.Pivot is { } pivot) rt.Pivot = pivot;
            if (rect.AnchoredPosition is { } ap) rt.AnchoredPosition = ap;
            if (rect.SizeDelta is { } sd) rt.SizeDelta = sd;
        }
        if (parent != null) obj.ParentForClone(parent);
        build.made.Add((obj, node));
        foreach (var child in node.Children) MakeObject(child, obj, build);
        return obj;
    }

    /// <summary>
    /// Turns a stored spec into a value and calls itself for list items and record fields,
    /// extending the location text on the way, as in "Spawner.points[2]".
    /// </summary>
    static object? Resolve(ValueSpec given, SceneObject self, ObjectNode node, string where, Build build)
    {
        switch (given)
        {
            case PlainValue plain:
                return plain.Value;
            case AssetValue asset:
            {
                // Without a running engine nothing can be loaded, so the result is null and is
                // logged like a missing asset.
                var loaded = EngineRuntime.Current?.Resources.Load(asset.AssetType, asset.ResourcePath);
                if (loaded == null)
                    Log.Error($"[Error] {new ContentException(build.File, node.Path, where, $"no {asset.AssetType.Name} at \"{asset.ResourcePath}\"").Message}");
                return loaded;
            }
            case ObjectRefValue reference:
            {
                var target = FindReference(reference.Reference, self, build);
                if (target == null)
                {
                    Log.Error($"[Error] {new ContentException(build.File, node.Path, where, $"no object \"{reference.Reference}\" in this file").Message}");
                    return null;
                }
                if (reference.TargetType == typeof(SceneObject)) return target;
                var c = target.GetComponent(reference.TargetType);
                if (c == null)
                    Log.Error($"[Error] {new ContentException(build.File, node.Path, where, $"\"{reference.Reference}\" has no {reference.TargetType.Name}").Message}");
                return c;
            }
            case ListValue list:
            {
                // Items that fail to resolve stay as nulls, so the later ones keep their index.
                var items = list.Items.Select((item, i) => Resolve(item, self, node, $"{where}[{i}]", build)).ToList();
                if (list.CollectionType.IsArray)
                {
                    var array = Array.CreateInstance(list.ElementType, items.Count);
                    for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                    return array;
                }
                var l = (IList)Activator.CreateInstance(list.CollectionType)!;
                foreach (var item in items) l.Add(item);
                return l;
            }
            case RecordValue record:
            {
                // The variable is typed as object, so a struct stays in one box and the reflection
                // calls below write into that box. Unboxing it first would send the values to a
                // copy.
                var value = Activator.CreateInstance(record.RecordType)!;
                foreach (var (member, field) in record.Fields)
                    ValueConverter.SetMember(value, member, Resolve(field, self, node, $"{where}.{member.Name}", build));
                return value;
            }
            default:
                throw new InvalidOperationException(given.GetType().Name);
        }
    }

    /// <summary>Resolves a value that lives outside any object tree (settings records): no object references.</summary>
    internal static object? ResolveDetached(ValueSpec given, string file, string path, string where)
    {
        // Refused up front, nested values included, because a record has no objects to search. The
        // holder and node made below just fill the parameters Resolve needs.
        if (ContainsObjectRef(given)) throw new ContentException(file, path, where, "a settings record cannot refer to scene objects");
        var holder = new SceneObject("(record)", rectTransform: false, scene: null, building: true);
        var node = new ObjectNode { Name = path, Path = path };
        return Resolve(given, holder, node, where, new Build(file));
    }

    static bool ContainsObjectRef(ValueSpec given) => given switch
    {
        ObjectRefValue => true,
        ListValue l => l.Items.Any(ContainsObjectRef),
        RecordValue r => r.Fields.Any(f => ContainsObjectRef(f.Value)),
        _ => false,
    };

    /// <summary>
    /// The first characters choose the search: "#lamp" looks up the id "lamp", "." is the object
    /// itself, "./Bulb" starts below it, and anything else is a full path from the file's top. Null
    /// means not found, and the caller logs it.
    /// </summary>
    static SceneObject? FindReference(string reference, SceneObject self, Build build)
    {
        if (reference.StartsWith('#')) return build.byId.GetValueOrDefault(reference[1..]);
        if (reference == ".") return self;
        if (reference.StartsWith("./", StringComparison.Ordinal)) return self.FindChild(reference[2..]);
        return build.byPath.GetValueOrDefault(reference);
    }
}
