using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Swirl.Engine;

/// <summary>
/// Template instantiation: a deep copy of a scene object, its children and its components. References
/// that point inside the original point inside the copy; references to outside objects and to assets
/// (meshes, materials, sprites) are shared; lists, arrays and plain records are copied.
/// </summary>
public static class Templates
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var world = parent?.gameObject.world ?? World.Current ?? throw new InvalidOperationException("no world to instantiate into");
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (sourceRoot is null)
        {
            // Assets copy as plain objects.
            return (T)new Copier(new Dictionary<object, object>(ReferenceEqualityComparer.Instance)).CloneAsset(original);
        }

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var order = new List<(Component src, Component dst)>();
        var rootCopy = CopyHierarchy(sourceRoot, world, map, order);
        var copier = new Copier(map);
        foreach (var (src, dst) in order) copier.CopyFields(src, dst);

        if (parent is not null)
        {
            var pos = rootCopy.transform.localPosition;
            var rot = rootCopy.transform.localRotation;
            var scale = rootCopy.transform.localScale;
            parent.AttachChildRaw(rootCopy.transform);
            if (worldPositionStays)
            {
                rootCopy.transform.position = sourceRoot.transform.position;
                rootCopy.transform.rotation = sourceRoot.transform.rotation;
            }
            else
            {
                rootCopy.transform.localPosition = pos; rootCopy.transform.localRotation = rot; rootCopy.transform.localScale = scale;
            }
        }
        rootCopy.name = sourceRoot.name + "(Clone)";
        SetActiveFlags(rootCopy, parent is null || parent.gameObject.activeInHierarchy);
        foreach (var (_, dst) in order) world.OnComponentAdded(dst);

        return original is GameObject ? (T)(object)rootCopy : (T)map[original];
    }

    /// <summary>
    /// A template copy of a scene object, for templates most easily built with the scene's own helpers. The copy is
    /// outside every scene and active in itself, so its instances start active; the original is left as it is.
    /// </summary>
    public static GameObject ToTemplate(GameObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var order = new List<(Component src, Component dst)>();
        var template = CopyHierarchy(sceneObject, null, map, order);
        var copier = new Copier(map);
        foreach (var (src, dst) in order) copier.CopyFields(src, dst);
        template.SetActiveSelfRaw(true);
        return template;
    }

    static GameObject CopyHierarchy(GameObject src, World? world, Dictionary<object, object> map, List<(Component, Component)> order)
    {
        var dst = new GameObject(src.name, world) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) dst.SetActiveSelfRaw(false);
        map[src] = dst;
        if (src.transform.GetType() != typeof(Transform))
        {
            var t = (Transform)Activator.CreateInstance(src.transform.GetType())!;
            dst.transform.ReplaceWith(t);
        }
        dst.transform.CopyLocalFrom(src.transform);
        map[src.transform] = dst.transform;
        order.Add((src.transform, dst.transform));
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AddComponentWithoutLifecycle(copy);
            map[c] = copy;
            order.Add((c, copy));
        }
        foreach (var child in src.transform.Children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyHierarchy(child.gameObject, world, map, order);
            dst.transform.AttachChildRaw(childCopy.transform);
        }
        return dst;
    }

    static void SetActiveFlags(GameObject go, bool parentActive)
    {
        bool active = parentActive && go.activeSelf;
        go.SetInitialActive(active);
        foreach (var c in go.transform.Children) SetActiveFlags(c.gameObject, active);
    }

    sealed class Copier(Dictionary<object, object> map)
    {
        static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

        public object CloneAsset(object asset)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(asset.GetType());
            map[asset] = copy;
            foreach (var f in FieldsOf(asset.GetType(), typeof(object))) f.SetValue(copy, CopyValue(f.GetValue(asset), f.FieldType));
            if (copy is EngineObject eo) eo.name = ((EngineObject)asset).name + "(Clone)";
            return copy;
        }

        public void CopyFields(Component src, Component dst)
        {
            var stop = src is Transform ? typeof(Transform) : src is Behaviour ? typeof(Behaviour) : typeof(Component);
            foreach (var f in FieldsOf(src.GetType(), stop))
                f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType));
            if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
        }

        static FieldInfo[] FieldsOf(Type type, Type stopAt)
        {
            lock (FieldCache)
            {
                if (FieldCache.TryGetValue(type, out var cached)) return cached;
                var list = new List<FieldInfo>();
                for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsInitOnly) list.Add(f);
                cached = list.ToArray();
                FieldCache[type] = cached;
                return cached;
            }
        }

        object? CopyValue(object? value, Type declared)
        {
            switch (value)
            {
                case null: return null;
                case string: return value;
                case EngineObject eo:
                    // Objects of the copied hierarchy map to their copies; everything else (assets, outside objects) is shared.
                    return map.TryGetValue(eo, out var mapped) ? mapped : eo;
                case Delegate d: return RemapDelegate(d);
            }
            var type = value.GetType();
            if (type.IsPrimitive || type.IsEnum || type.IsValueType) return value; // structs of plain values
            if (map.TryGetValue(value, out var seen)) return seen;
            if (value is Array array)
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                map[value] = copy;
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), type.GetElementType()!), i);
                return copy;
            }
            if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                map[value] = copy;
                var et = type.GetGenericArguments()[0];
                foreach (var item in list) copy.Add(CopyValue(item, et));
                return copy;
            }
            if (value is IDictionary dict && type.IsGenericType)
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, typeof(object))!] = CopyValue(e.Value, typeof(object));
                return copy;
            }
            if (!type.IsDefined(typeof(SerializableAttribute), false) || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return value;
            // A plain [Serializable] record of the game: copy member by member.
            var rec = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = rec;
            foreach (var f in FieldsOf(type, typeof(object))) f.SetValue(rec, CopyValue(f.GetValue(value), f.FieldType));
            return rec;
        }

        Delegate RemapDelegate(Delegate d)
        {
            var parts = d.GetInvocationList();
            Delegate? result = null;
            foreach (var p in parts)
            {
                Delegate one = p;
                if (p.Target is EngineObject t && map.TryGetValue(t, out var nt))
                    one = Delegate.CreateDelegate(p.GetType(), nt, p.Method);
                result = Delegate.Combine(result, one);
            }
            return result!;
        }
    }
}
