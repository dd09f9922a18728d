using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Haulmere.Engine;

/// <summary>
/// Deep copy of an object hierarchy with its components. References that point inside the copied hierarchy are remapped to
/// the copies; references outside it are kept. Arrays and lists are copied so copies never share them.
/// Event listeners are kept as they are (they still call the original targets).
/// </summary>
internal static class Instantiator
{
    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform parent) where T : EngineObject
    {
        if (original is null || original.destroyed) throw new ArgumentException("cannot instantiate a destroyed or missing object");
        var srcGo = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException($"cannot instantiate {original.GetType().Name}");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var target = parent != null ? parent.gameObject.scene : null;
        var copies = new List<Component>();
        var root = CopyTree(srcGo, map, copies, target, true);
        foreach (var c in copies) Remap(c, map);
        var scenes = GameRuntime.Current.Scenes;
        foreach (var c in copies) scenes.Index(c);

        var rt = root.transform;
        if (parent != null) rt.SetParent(parent, false);
        if (position.HasValue) rt.position = position.Value;
        if (rotation.HasValue) rt.rotation = rotation.Value;
        if (!position.HasValue && parent == null) { rt.localPosition = srcGo.transform.position; rt.localRotation = srcGo.transform.rotation; }

        // Turn on the copies whose originals were on; the root last so the whole tree wakes in one pass.
        ActivateFlags(root, srcGo, isRoot: true);
        root.activeSelfFlag = srcGo.activeSelfFlag;
        Activation.Refresh(root);

        if (original is GameObject) return (T)(EngineObject)root;
        return (T)map[original];
    }

    static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<Component> copies, Scene target, bool isRoot)
    {
        var t = src.transform.CloneTransform();
        var go = new GameObject(isRoot ? src.name + "(Clone)" : src.name, t, target, isRoot) { tag = src.tag, layer = src.layer, isStatic = src.isStatic };
        map[src] = go;
        map[src.transform] = t;
        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.destroyed) continue;
            var cc = sc.ShallowCopy();
            cc.ResetCopiedState();
            cc.Attach(go);
            go.components.Add(cc);
            map[sc] = cc;
            copies.Add(cc);
        }
        foreach (var child in src.transform.childList)
        {
            var cg = CopyTree(child.gameObject, map, copies, target, false);
            // Attach directly: the shells are inactive, so no activation work happens yet.
            cg.transform.parentT = t;
            t.childList.Add(cg.transform);
            cg.scene = go.scene;
        }
        return go;
    }

    static void ActivateFlags(GameObject copy, GameObject src, bool isRoot)
    {
        if (!isRoot) copy.activeSelfFlag = src.activeSelfFlag;
        for (int i = 0; i < copy.transform.childList.Count; i++)
            ActivateFlags(copy.transform.childList[i].gameObject, src.transform.childList[i].gameObject, false);
    }

    static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in CopyFields.For(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            f.SetValue(c, MapValue(v, map));
        }
        if (c is ICopyAware aware) aware.AfterCopy(o => o is EngineObject e && map.TryGetValue(e, out var m) ? m : o);
    }

    static object MapValue(object v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The parameterless constructor: the runtime keeps a fast path for it (a truck copies a few hundred lists).
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
                return copy;
            }
            case ICopyable cp: return cp.Copy();
            default: return v;
        }
    }

    /// <summary>Fields of a component type that may hold references, arrays, lists or copyable values.</summary>
    static class CopyFields
    {
        static readonly Dictionary<Type, FieldInfo[]> cache = new();
        static readonly object gate = new();

        public static FieldInfo[] For(Type t)
        {
            lock (gate)
            {
                if (cache.TryGetValue(t, out var fs)) return fs;
                var list = new List<FieldInfo>();
                for (var bt = t; bt != null && bt != typeof(Behaviour) && bt != typeof(Component); bt = bt.BaseType)
                    foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                        var ft = f.FieldType;
                        if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsArray || typeof(ICopyable).IsAssignableFrom(ft)
                            || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) || ft == typeof(object))
                            list.Add(f);
                    }
                fs = list.ToArray();
                cache[t] = fs;
                return fs;
            }
        }
    }
}

/// <summary>A value that instantiation copies instead of sharing (events, materials).</summary>
public interface ICopyable { object Copy(); }

/// <summary>A component with private state that needs remapping after a copy.</summary>
public interface ICopyAware { void AfterCopy(Func<object, object> remap); }
