/*
 * Builds a copy in two passes. CopyTree first copies the objects and components and enters each
 * source with its copy in a map; RemapFields and Remap then go through the copied components'
 * fields and swap the references found in that map. The map also remembers copied lists and
 * records, so one used twice is copied once and cycles end. Only then follow the parent, the pose,
 * the OnCloned calls and, once notices are no longer held back by this copy, activation.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace SirenRider.Engine;

/// <summary>
/// Copies an object tree. Each component is copied field by field; references to objects and
/// components inside the copied tree are pointed at their copies, arrays and lists of them are
/// copied, and the game's own plain records (classes of the game's assemblies that are not
/// scene objects) are copied deeply, so a copy shares no run-time state with its template.
/// Engine assets (meshes, materials, clips) stay shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly Assembly engineAssembly = typeof(EngineObject).Assembly;

    /// <summary>
    /// The original must be a GameObject or a component. For a component, its whole object and the
    /// children are copied, and the matching component of the copy is returned. A rotation takes
    /// effect only together with a position; a position alone sets the identity rotation.
    /// </summary>
    internal static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy a destroyed object", nameof(original));
        }
        var sourceRoot = original as GameObject ?? ((Component)(EngineObject)original).GameObject;
        // Keys are compared by identity, so two records that are equal by value still get a copy
        // each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clones = new List<(Component Original, Component Copy)>();
        // A counter, not a flag, so a copy made inside another does not end the outer one's hold;
        // the finally block lowers it even when copying throws.
        World.SuppressNotices++;
        GameObject root;
        try
        {
            var scene = parent?.GameObject.Scene ?? SceneManager.SceneForNewObjects;
            root = CopyTree(sourceRoot, scene, map, clones);
            // Waits until the whole tree is copied, since a field may refer to a component that is
            // copied later than its owner.
            foreach (var (_, copy) in clones)
            {
                RemapFields(copy, map);
            }
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: position.HasValue);
            }
            if (position.HasValue)
            {
                root.Transform.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
            }
            World.RecomputeHierarchyFlags(root);
            // The hooks run when fields already point at the copies; AudioSource clears its
            // playing state in one. An exception is logged and the other components still get
            // their call.
            foreach (var (source, copy) in clones)
            {
                try
                {
                    copy.OnCloned(source);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{copy.GetType().Name} on \"{copy.Name}\" failed to finish its copy");
                }
            }
        }
        finally
        {
            World.SuppressNotices--;
        }
        if (!(SceneManager.IsBuilding && root.Scene == SceneManager.SceneForNewObjects))
        {
            World.ActivateTree(root);
        }
        return (T)map[original];
    }

    /// <summary>
    /// Copies one object, then its children by recursion. Transforms enter the map but not the list
    /// of clones, so their fields are not remapped.
    /// </summary>
    private static GameObject CopyTree(GameObject source, Scene scene, Dictionary<object, object> map,
        List<(Component, Component)> clones)
    {
        var copy = new GameObject(source.Name, scene)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Transform.CopyLocalPose(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var clone = c.CloneForCopy();
            copy.AttachClone(clone);
            map[c] = clone;
            clones.Add((c, clone));
        }
        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = CopyTree(source.Transform.GetChild(i).GameObject, scene, map, clones);
            // The child was created in the scene on its own; it leaves the roots before it is
            // attached to its parent.
            scene.RemoveRoot(child);
            copy.Transform.AttachChildRaw(child.Transform);
        }
        return copy;
    }

    /// <summary>
    /// Collects the fields that Remap may have to change. Reflection does not list a base class's
    /// private fields for a derived type, hence the walk up with DeclaredOnly. It stops at the
    /// engine's base classes, so bookkeeping such as Behaviour.Routines is left alone.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var ty = t; ty is not null && ty.Assembly != typeof(object).Assembly; ty = ty.BaseType)
        {
            if (ty == typeof(Component) || ty == typeof(Behaviour) || ty == typeof(EngineObject))
            {
                break;
            }
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                           BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType || IsStructWithReferences(f.FieldType))
                {
                    fields.Add(f);
                }
            }
        }
        return [.. fields];
    });

    /// <summary>
    /// Goes by where the type is declared, not by its fields: a game struct counts even if it holds
    /// only numbers, while generic structs, tuples included, do not. Callers check first that it is
    /// a value type.
    /// </summary>
    private static bool IsStructWithReferences(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t.Assembly != typeof(object).Assembly &&
        t.Assembly != typeof(Vector3).Assembly && !t.IsGenericType;

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            // Read-only arrays, lists and records skip this branch and are remapped in full below;
            // that is how AudioSource.oneShots becomes a separate list in the copy.
            if (f.IsInitOnly && !f.FieldType.IsArray && !IsList(f.FieldType) && !IsPlainRecord(f.FieldType))
            {
                // Read-only references keep what the constructor of the copy would have set.
                var current = f.GetValue(target);
                if (current is EngineObject eo && map.TryGetValue(eo, out var mappedRo))
                {
                    f.SetValue(target, mappedRo);
                }
                continue;
            }
            var value = f.GetValue(target);
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value))
            {
                f.SetValue(target, mapped);
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case string or Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (elementType.IsValueType && !IsStructWithReferences(elementType))
            {
                return ((Array)value).Clone();
            }
            if (map.TryGetValue(value, out var seen))
            {
                return seen;
            }
            var source = (Array)value;
            var copy = Array.CreateInstance(elementType, source.Length);
            // Entered before the elements are filled in, so an element that leads back to this
            // array finds the copy instead of recursing without end.
            map[value] = copy;
            for (var i = 0; i < source.Length; i++)
            {
                copy.SetValue(Remap(source.GetValue(i), map), i);
            }
            return copy;
        }
        if (IsList(type))
        {
            if (map.TryGetValue(value, out var seen))
            {
                return seen;
            }
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            foreach (var item in source)
            {
                copy.Add(Remap(item, map));
            }
            return copy;
        }
        if (IsPlainRecord(type))
        {
            if (map.TryGetValue(value, out var seen))
            {
                return seen;
            }
            var copy = CopyPlainRecord(value);
            // Must come before RemapFields: if A and B refer to each other, A is already in the
            // map while B is copied, so B gets A's copy.
            map[value] = copy;
            RemapFields(copy, map);
            return copy;
        }
        if (type.IsValueType && IsStructWithReferences(type))
        {
            var boxed = value;
            RemapFields(boxed, map);
            return boxed;
        }
        // Other kinds come back as the same instance, which the copy then shares with the
        // original.
        return value;
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>The game's own data classes: copied with the component, not shared.</summary>
    private static bool IsPlainRecord(Type t) =>
        t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t.Assembly != engineAssembly &&
        t.Assembly != typeof(object).Assembly && t.Namespace?.StartsWith("SirenRider", StringComparison.Ordinal) == true &&
        t.GetCustomAttribute<SharedAssetAttribute>() is null;

    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Copies the fields as they are and runs no constructor, so the class needs no parameterless
    /// one.
    /// </summary>
    private static object CopyPlainRecord(object value) => memberwiseClone.Invoke(value, null)!;
}

/// <summary>Marks a game data class whose instances are shared by copies (like an asset) instead of copied.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute;
