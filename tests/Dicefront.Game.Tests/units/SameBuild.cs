using System.Collections;
using System.Reflection;
using System.Text;
using Dicefront.Engine;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Units;

/// <summary>
/// Compares an object tree built again from removed parts with one built new: objects and components alike,
/// field by field.
/// </summary>
internal static class SameBuild
{
    /// <summary>Asserts that <paramref name="again"/> is, field by field, the tree <paramref name="fresh"/> is.</summary>
    public static void Tree(SceneObject fresh, SceneObject again, string path) => SameTree(fresh, again, fresh, again, path);

    // Objects and components alike, field by field. References into the tree must point at the same place of
    // the other tree, references out of it at the same object; a few counters only ever grow (see below).
    private static void SameTree(SceneObject fresh, SceneObject again, SceneObject freshRoot, SceneObject againRoot, string path)
    {
        Assert.True(fresh.Name == again.Name, path);
        Assert.True(fresh.Tag == again.Tag, path);
        Assert.True(fresh.ActiveSelf == again.ActiveSelf, path);
        Assert.True(fresh.Transform.LocalPosition == again.Transform.LocalPosition, path);
        Assert.True(fresh.Transform.LocalScale == again.Transform.LocalScale, path);
        Assert.True(fresh.Components.Count == again.Components.Count, $"{path}: components");
        for (int i = 0; i < fresh.Components.Count; i++)
        {
            var (a, b) = (fresh.Components[i], again.Components[i]);
            Assert.True(a.GetType() == b.GetType(), $"{path}#{i}");
            for (var t = a.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (Counters.Contains(field.Name)) continue;
                    SameValue(field.GetValue(a), field.GetValue(b), freshRoot, againRoot, $"{path}#{i} {t.Name}.{field.Name}");
                }
            }
        }
        Assert.True(fresh.Children.Count == again.Children.Count, $"{path}: children");
        for (int i = 0; i < fresh.Children.Count; i++)
            SameTree(fresh.Children[i], again.Children[i], freshRoot, againRoot, path + "/" + fresh.Children[i].Name);
    }

    // the creation order, the sound channel (numbered as players wake) and the counters a renderer follows
    private static readonly HashSet<string> Counters =
        ["<RegistrationIndex>k__BackingField", "_channel", "_serial", "<PlayCount>k__BackingField"];

    private static void SameValue(object? a, object? b, SceneObject freshRoot, SceneObject againRoot, string what)
    {
        // a list made on first use: none yet, or emptied for the second life
        if (a is null && b is ICollection { Count: 0 } || b is null && a is ICollection { Count: 0 }) return;
        // a routine's delegate made on first use: none yet, or the first life's, bound into the same tree
        if (a is null && b is Delegate { Target: { } target } && Place(target, againRoot) is string) return;
        if (a is null || b is null)
        {
            Assert.True(a is null && b is null, $"{what}: {a ?? "null"} / {b ?? "null"}");
            return;
        }
        switch (a)
        {
            case Delegate d:
                var e = (Delegate)b;
                Assert.True(d.Method == e.Method, what);
                SameValue(d.Target, e.Target, freshRoot, againRoot, what + " (target)");
                return;
            case SceneObject or Component or Engine.Transform:
                Assert.True(Equals(Place(a, freshRoot), Place(b, againRoot)), $"{what}: {a} / {b}");
                return;
            case string or ValueType:
                Assert.True(a.Equals(b), $"{what}: {a} / {b}");
                return;
            case BlockParts:
                return;
            case ICollection list:
                Assert.True(list.Count == ((ICollection)b).Count, $"{what}: {list.Count} / {((ICollection)b).Count} entries");
                return;
            default:
                Assert.True(ReferenceEquals(a, b), $"{what}: {a} / {b}");
                return;
        }
    }

    // where a reference points: a path inside the block's tree, or the object itself outside it
    private static object Place(object x, SceneObject root)
    {
        var obj = x switch { SceneObject o => o, Component c => c.GameObject, Engine.Transform t => t.GameObject, _ => null };
        var path = new StringBuilder();
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                string kind = x switch { SceneObject => "object", Engine.Transform => "transform", _ => "component " + IndexOf(obj!, (Component)x) };
                return kind + " " + path;
            }
            path.Insert(0, "/" + o.Name);
        }
        return x;
    }

    private static int IndexOf(SceneObject obj, Component c)
    {
        for (int i = 0; i < obj.Components.Count; i++)
            if (obj.Components[i] == c) return i;
        return -1;
    }

    /// <summary>
    /// Every field (and element of a collection field) reachable from the live components of the world that
    /// holds one of <paramref name="removed"/>, with the object that holds it; the walk does not enter
    /// <paramref name="keeper"/> (the pool that keeps them on purpose).
    /// </summary>
    public static List<(object Holder, string Field)> Holders(World world, IEnumerable<object> removed, object? keeper = null)
    {
        var parts = new HashSet<object>(removed, ReferenceEqualityComparer.Instance);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        if (keeper is not null) seen.Add(keeper);
        var found = new List<(object, string)>();
        var todo = new Stack<object>();
        foreach (var o in world.Objects)
            foreach (var c in o.Components)
                if (!c.IsDestroyed) todo.Push(c);

        void Visit(object? value, object holder, string field)
        {
            if (value is null) return;
            if (parts.Contains(value)) found.Add((holder, field));
            else if (value is not (SceneObject or Engine.Transform or World or Template or string) && !value.GetType().IsPrimitive)
                todo.Push(value);
        }

        while (todo.Count > 0)
        {
            var x = todo.Pop();
            if (!seen.Add(x) || parts.Contains(x)) continue;
            for (var t = x.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType.IsPointer) continue;
                    var v = f.GetValue(x);
                    if (v is Delegate d) Visit(d.Target, x, f.Name);
                    else if (v is IDictionary dict)
                        foreach (DictionaryEntry e in dict) { Visit(e.Key, x, f.Name); Visit(e.Value, x, f.Name); }
                    else if (v is IEnumerable list and not string)
                        foreach (var e in list) Visit(e, x, f.Name);
                    else Visit(v, x, f.Name);
                }
            }
        }
        return found;
    }
}
