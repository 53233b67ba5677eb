/*
 * Gives a copied component its own arrays, lists, dictionaries and sets, and redirects its
 * references from template nodes and components to their copies. Remap walks the instance fields
 * that FieldsOf finds and caches, and Copy decides what a value becomes, calling itself for array
 * and list items. The map of copies must be filled beforehand, because a reference missing from it
 * stays on the template's object.
 */
using System.Collections;
using System.Reflection;
using Drovak.Engine.Core;

namespace Drovak.Engine.Scene;

/// <summary>
/// Fixes up a component copied by <see cref="GameEngine.Instantiate(Node, Node?)"/>: a field-by-field
/// copy would leave the copy pointing at the template's nodes and sharing its lists, so a listener
/// added to one button would fire on every copy.
/// </summary>
internal static class Cloning
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static void Remap(Component clone, Dictionary<object, object> copies)
    {
        foreach (var field in FieldsOf(clone.GetType()))
        {
            var value = field.GetValue(clone);
            if (value is null)
            {
                continue;
            }
            var replaced = Copy(value, field.FieldType, copies);
            // Values that need no change come back as the same object, boxed numbers included, so
            // they are not written again.
            if (!ReferenceEquals(replaced, value))
            {
                field.SetValue(clone, replaced);
            }
        }
    }

    private static object Copy(object value, Type declared, Dictionary<object, object> copies)
    {
        if (value is Node or Component)
        {
            // A reference to something outside the copied tree has no entry and is kept. The type
            // test stops a copy that does not fit the declared type from being assigned, which
            // would throw.
            return copies.TryGetValue(value, out var copy) && declared.IsInstanceOfType(copy) ? copy : value;
        }
        var type = value.GetType();
        if (value is Array array && !type.GetElementType()!.IsValueType)
        {
            // Clone is shallow, so the non-null slots are then mapped: nodes [A, X] with only A in
            // the map become [A's copy, X].
            var arrayCopy = (Array)array.Clone();
            for (var i = 0; i < arrayCopy.Length; i++)
            {
                if (arrayCopy.GetValue(i) is { } item)
                {
                    arrayCopy.SetValue(Copy(item, type.GetElementType()!, copies), i);
                }
            }
            return arrayCopy;
        }
        if (value is Array valueArray)
        {
            return valueArray.Clone();
        }
        if (!type.IsGenericType)
        {
            return value;
        }
        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>))
        {
            var itemType = type.GetGenericArguments()[0];
            // Uses the constructor that takes a sequence, so the new list starts with the same
            // items and is remapped in place.
            var list = (IList)Activator.CreateInstance(type, value)!;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is { } item)
                {
                    list[i] = Copy(item, itemType, copies);
                }
            }
            return list;
        }
        if (definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>))
        {
            // Same comparer, same items: only the container becomes the copy's own.
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var source = definition == typeof(HashSet<>)
                ? typeof(IEnumerable<>).MakeGenericType(type.GetGenericArguments())
                : typeof(IDictionary<,>).MakeGenericType(type.GetGenericArguments());
            var comparerType = typeof(IEqualityComparer<>).MakeGenericType(type.GetGenericArguments()[0]);
            var ctor = type.GetConstructor([source, comparerType]);
            return ctor is null ? value : ctor.Invoke([value, comparer]);
        }
        // Other generic types, such as a Queue, stay shared with the template.
        return value;
    }

    /// <summary>
    /// Reflection leaves out private fields of base types, so each level is read separately.
    /// Stopping before Component leaves the node and lifecycle flags as CloneFor set them.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                // Delegates pass through unchanged: a closure cannot be pointed at the copies.
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }
            var result = fields.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }
}
