/*
 * Copies a template object with its descendants and components in separate passes. CopyTree builds
 * the new tree and records each old-to-new pair in a map; Remap then redirects component fields
 * through that map. Remapping waits for the whole tree because a field may refer to an object
 * copied later. OnCloned runs next, and Attach comes last, so OnAttached sees remapped references
 * and registered behaviours are complete.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lunetra.Engine.Scene;

internal static class Cloning
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    public static GameObject Clone(GameObject template, GameObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CopyTree(template, parent, map, copies);
        foreach (var c in copies)
        {
            Remap(c, map);
        }
        foreach (var c in copies)
        {
            c.OnCloned();
        }
        foreach (var c in copies)
        {
            c.GameObject.Attach(c);
        }
        root.Transform.AnchoredPosition = template.Transform.AnchoredPosition;
        return root;
    }

    private static GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<object, object> map, List<Component> copies)
    {
        var copy = new GameObject(source.Name);
        copy.CopyActiveFrom(source);
        copy.Transform.CopyFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            var cc = c.ShallowCopy();
            // Set by hand because Remap stops below Component and so does not touch this
            // reference; until then the copy still names the source object.
            cc.GameObject = copy;
            map[c] = cc;
            copies.Add(cc);
        }
        copy.SetParent(parent);
        foreach (var child in source.Children)
        {
            CopyTree(child, copy, map, copies);
        }
        return copy;
    }

    // References into the cloned subtree point at the copies; references elsewhere stay shared.
    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields.GetOrAdd(c.GetType(), FindReferenceFields))
        {
            if (f.GetValue(c) is { } v && map.TryGetValue(v, out var replacement))
            {
                f.SetValue(c, replacement);
            }
        }
    }

    private static FieldInfo[] FindReferenceFields(Type type)
    {
        var list = new List<FieldInfo>();
        // Walks up the base types because reflection on a derived type does not return private
        // fields declared in its bases.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Chosen by declared type, so a List<GameObject> field is not remapped and still
                // shares the template's list when OnCloned runs.
                if (typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(RectTransform))
                {
                    list.Add(f);
                }
            }
        }
        return [.. list];
    }
}
