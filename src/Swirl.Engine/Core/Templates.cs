using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Swirl.Engine;

/// <summary>A template copy that cannot be made exactly; the message names the field and says what to do.</summary>
public sealed class TemplateCopyException(string message) : InvalidOperationException(message);

/// <summary>
/// Template instantiation: a copy of a scene object, its children and its components, or of an asset.
/// <para>
/// A component's copy is made by its constructor; then its serialized fields are carried over: public fields and
/// fields marked <see cref="SerializeField"/>, never read-only, static or [NonSerialized] ones. Every other field
/// keeps the value the constructor gave it, so no run-time state of the original leaks into the copy. A carried
/// value is copied by its kind:
/// </para>
/// <list type="bullet">
/// <item>scene objects and components of the copied hierarchy become their copies; other scene objects and
/// assets (meshes, materials, sprites, configurations, and plain classes marked <see cref="AssetAttribute"/>)
/// are shared, as a copy in the scene shares them;</item>
/// <item>text, numbers and other values that cannot change are shared; structs are copied field by field, so the
/// references inside them are copied too, and a struct boxed in an <c>object</c> or interface field gets a box of
/// its own;</item>
/// <item>arrays and the generic lists, dictionaries, sets, queues, stacks and linked lists get new collections of
/// copied items, with the same comparer;</item>
/// <item>a delegate keeps its methods, each bound to the copy of its object by these same rules: a component of the
/// hierarchy to its copy, a [Serializable] record to the record's copy, a lambda to a copy of its captured variables
/// (so a listener that captured a component of the hierarchy acts on the copy); a scene object outside the
/// hierarchy or an asset stays as it is, and an object the copy would refuse as a field is refused here too;</item>
/// <item>an object of a [Serializable] class is made anew by its parameterless constructor (so its read-only
/// fields keep their constructor's values) and its serialized fields are carried over in turn; one that derives
/// from a generic collection gets the collection's items too;</item>
/// <item>anything else, such as an object of a class not marked [Serializable] or a system object with state of
/// its own, cannot be copied exactly: the copy is refused with a <see cref="TemplateCopyException"/>.</item>
/// </list>
/// <para>
/// Copying an asset gives a whole new asset with an id of its own: made by its copy constructor when it has one,
/// else by its parameterless constructor with every field not marked [NonSerialized] copied by the rules above.
/// </para>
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
        if (sourceRoot is null) return (T)new Copier(new Dictionary<object, object>(ReferenceEqualityComparer.Instance), original.name).CloneAsset(original);

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var order = new List<(Component src, Component dst)>();
        var rootCopy = CopyHierarchy(sourceRoot, world, map, order);
        try
        {
            var copier = new Copier(map, sourceRoot.name);
            foreach (var (src, dst) in order) copier.CopyFields(src, dst);
        }
        catch (TemplateCopyException)
        {
            // Nothing of a refused copy stays in the scene; none of its components has woken.
            world.DestroyNow(rootCopy);
            throw;
        }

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
        var copier = new Copier(map, sceneObject.name);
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

    sealed class Copier(Dictionary<object, object> map, string what)
    {
        static readonly Dictionary<(Type, bool), FieldInfo[]> FieldCache = new();
        static readonly Dictionary<Type, bool> HoldsReferences = new();

        /// <summary>Where in the copy the current value sits, for the message of a refused copy.</summary>
        readonly List<string> _path = new();

        public object CloneAsset(object asset)
        {
            var type = asset.GetType();
            _path.Add(type.Name);
            object copy;
            if (type.GetConstructor(Instance, [type]) is { } copyConstructor)
            {
                copy = copyConstructor.Invoke([asset]);
                map[asset] = copy;
            }
            else if (type.GetConstructor(Instance, Type.EmptyTypes) is { } plain)
            {
                copy = plain.Invoke(null);
                map[asset] = copy;
                foreach (var f in AllFields(type, typeof(EngineObject))) Carry(f, asset, copy);
            }
            else throw Refuse($"is a {type.Name}, which has neither a copy constructor nor a parameterless one");
            if (copy is EngineObject eo) eo.name = ((EngineObject)asset).name + "(Clone)";
            return copy;
        }

        public void CopyFields(Component src, Component dst)
        {
            var stop = src is Transform ? typeof(Transform) : src is Behaviour ? typeof(Behaviour) : typeof(Component);
            _path.Clear();
            _path.Add($"{src.gameObject.name}/{src.GetType().Name}");
            foreach (var f in SerializedFields(src.GetType(), stop)) Carry(f, src, dst);
            if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
        }

        void Carry(FieldInfo f, object from, object to)
        {
            _path.Add(f.Name);
            f.SetValue(to, CopyValue(f.GetValue(from)));
            _path.RemoveAt(_path.Count - 1);
        }

        const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

        /// <summary>What a copy carries over: public and [SerializeField] fields, not read-only or [NonSerialized].</summary>
        static FieldInfo[] SerializedFields(Type type, Type stopAt) => Fields(type, stopAt, serializedOnly: true);

        /// <summary>Every instance field but the [NonSerialized] ones, read-only ones included.</summary>
        static FieldInfo[] AllFields(Type type, Type stopAt) => Fields(type, stopAt, serializedOnly: false);

        static FieldInfo[] Fields(Type type, Type stopAt, bool serializedOnly)
        {
            lock (FieldCache)
            {
                if (FieldCache.TryGetValue((type, serializedOnly), out var cached)) return cached;
                var list = new List<FieldInfo>();
                for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
                    foreach (var f in t.GetFields(Instance | BindingFlags.DeclaredOnly))
                    {
                        if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                        if (serializedOnly && (f.IsInitOnly || !(f.IsPublic || f.IsDefined(typeof(SerializeField))))) continue;
                        list.Add(f);
                    }
                cached = list.ToArray();
                FieldCache[(type, serializedOnly)] = cached;
                return cached;
            }
        }

        object? CopyValue(object? value)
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
            if (type.IsPrimitive || type.IsEnum || value is decimal) return value;
            if (type.IsValueType) return CopyStruct(value, type);
            if (map.TryGetValue(value, out var seen)) return seen;
            if (value is Type or Uri or Version || type.IsDefined(typeof(AssetAttribute), false) || IsCapturelessLambdas(type)) return value;

            if (value is Array array)
            {
                var et = type.GetElementType()!;
                if (array.Rank != 1) throw Refuse($"holds a {array.Rank}-dimensional array, which a copy cannot take over");
                var copy = (Array)array.Clone();
                map[value] = copy;
                if (!et.IsValueType || HasReferences(et))
                    for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
                return copy;
            }
            if (type.IsGenericType && type.Namespace == "System.Collections.Generic") return CopyCollection(value, type);
            if (IsClosure(type)) return CopyClosure(value, type);
            if (type.IsDefined(typeof(SerializableAttribute), false) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
                return CopyRecord(value, type);
            throw Refuse(type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true
                ? $"holds a {type.FullName}, whose state a copy cannot take over; mark the field [NonSerialized] to leave it out"
                : $"holds a {type.Name}, which is neither a scene object, an asset nor [Serializable]; mark its class [Serializable] to copy it, or the field [NonSerialized] to leave it out");
        }

        object CopyStruct(object boxed, Type type)
        {
            // A box held by an object or interface field can be changed in place through the interface, so even a
            // struct of plain numbers gets a box of its own.
            if (!HasReferences(type)) return RuntimeHelpers.GetObjectValue(boxed)!;
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in AllFields(type, typeof(ValueType))) Carry(f, boxed, copy);
            return copy;
        }

        /// <summary>A plain [Serializable] record of the game: made by its constructor, then its serialized fields.</summary>
        object CopyRecord(object value, Type type)
        {
            // The serialized fields stop at the first system base class; a collection's items are carried apart,
            // and any other system base has state of its own that no field of the record shows.
            var systemBase = type.BaseType;
            while (systemBase is not null && systemBase != typeof(object) && systemBase.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
                systemBase = systemBase.BaseType;
            if (systemBase == typeof(object)) systemBase = null;
            if (systemBase is not null && !IsCopiedCollection(systemBase))
                throw Refuse($"holds a {type.Name}, which derives from {systemBase.FullName}, whose state a copy cannot take over; mark the field [NonSerialized] to leave it out");

            var ctor = type.GetConstructor(Instance, Type.EmptyTypes)
                ?? throw Refuse($"holds a {type.Name}, which is [Serializable] but has no parameterless constructor to make its copy with");
            var rec = ctor.Invoke(null);
            map[value] = rec;
            if (systemBase is not null)
            {
                var comparer = systemBase.GetProperty("Comparer");
                if (comparer is not null && !Equals(comparer.GetValue(value), comparer.GetValue(rec)))
                    throw Refuse($"holds a {type.Name}, whose comparer is not the one its parameterless constructor gives");
                systemBase.GetMethod("Clear", Type.EmptyTypes)!.Invoke(rec, null);
            }
            foreach (var f in SerializedFields(type, systemBase ?? typeof(object))) Carry(f, value, rec);
            if (systemBase is not null) FillCollection(value, rec, systemBase);
            return rec;
        }

        static bool IsCopiedCollection(Type type)
        {
            if (!type.IsGenericType || type.Namespace != "System.Collections.Generic") return false;
            var def = type.GetGenericTypeDefinition();
            return def == typeof(List<>) || def == typeof(HashSet<>) || def == typeof(SortedSet<>) || def == typeof(LinkedList<>)
                || def == typeof(Queue<>) || def == typeof(Stack<>)
                || def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>) || def == typeof(SortedList<,>);
        }

        object CopyCollection(object value, Type type)
        {
            if (!IsCopiedCollection(type))
                throw Refuse($"holds a {type.Name}, a collection a copy cannot take over; mark the field [NonSerialized] to leave it out");
            object? comparer = type.GetProperty("Comparer")?.GetValue(value);
            var copy = comparer is null ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, comparer)!;
            map[value] = copy;
            FillCollection(value, copy, type);
            return copy;
        }

        /// <summary>Adds copies of the items of <paramref name="from"/> to the empty <paramref name="to"/>, both of <paramref name="type"/> or a subclass.</summary>
        void FillCollection(object from, object to, Type type)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>) || def == typeof(SortedList<,>))
            {
                var into = (IDictionary)to;
                foreach (DictionaryEntry e in (IDictionary)from) into.Add(CopyValue(e.Key)!, CopyValue(e.Value));
                return;
            }
            var items = ((IEnumerable)from).Cast<object?>();
            // A stack lists its top first; pushing that order back reversed keeps the top on top.
            if (def == typeof(Stack<>)) items = items.Reverse();
            var add = def == typeof(LinkedList<>) ? type.GetMethod("AddLast", [args[0]])!
                : def == typeof(Queue<>) ? type.GetMethod("Enqueue")!
                : def == typeof(Stack<>) ? type.GetMethod("Push")! : type.GetMethod("Add", [args[0]])!;
            foreach (var item in items.ToList()) add.Invoke(to, [CopyValue(item)]);
        }

        /// <summary>The one object a class's lambdas that capture nothing hang on: it holds no state.</summary>
        static bool IsCapturelessLambdas(Type type) => type.Name == "<>c" && type.IsDefined(typeof(CompilerGeneratedAttribute), false);

        static bool IsClosure(Type type) => type.IsDefined(typeof(CompilerGeneratedAttribute), false) && type.Name.Contains("DisplayClass", StringComparison.Ordinal);

        /// <summary>
        /// The captured variables of a lambda: copied as fields are, so the copy's listener acts on the copy. A captured
        /// object the copy cannot make is refused by name: sharing it would let the copy's listener change the
        /// template's state.
        /// </summary>
        object CopyClosure(object closure, Type type)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[closure] = copy;
            foreach (var f in AllFields(type, typeof(object))) Carry(f, closure, copy);
            return copy;
        }

        Delegate RemapDelegate(Delegate d)
        {
            Delegate? result = null;
            foreach (var p in d.GetInvocationList())
            {
                Delegate one = p;
                object? target = p.Target;
                // A static method has no object; every other goes the way a field holding it would.
                object? newTarget = target is null ? null : CopyValue(target);
                if (newTarget is not null && !ReferenceEquals(newTarget, target)) one = Delegate.CreateDelegate(p.GetType(), newTarget, p.Method);
                result = Delegate.Combine(result, one);
            }
            return result!;
        }

        static bool HasReferences(Type type)
        {
            if (type.IsPrimitive || type.IsEnum || type.IsPointer) return false;
            if (!type.IsValueType) return true;
            lock (HoldsReferences)
            {
                if (HoldsReferences.TryGetValue(type, out bool known)) return known;
                HoldsReferences[type] = false; // a struct cannot hold itself; this only guards the walk
                bool any = type.GetFields(Instance).Any(f => HasReferences(f.FieldType));
                HoldsReferences[type] = any;
                return any;
            }
        }

        TemplateCopyException Refuse(string why) =>
            new($"\"{what}\" cannot be copied exactly: {string.Join(".", _path)} {why}");
    }
}
