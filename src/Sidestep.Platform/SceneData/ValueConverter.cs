/*
 * Converts JSON values into recipes, guided by the type of the member that receives them. Convert
 * is the centre: it settles null, unwraps nullable types and then tries one type family after
 * another, so the order of its tests is part of the rules. Lists and data objects call back into
 * it for their parts, extending the field label in Site on the way down. A failure is recorded in
 * the shared problem list and returned as null, which callers pass upward while they go on with
 * the remaining parts. The public static Try methods read plain numbers and rotations without
 * recording anything.
 */
using Sidestep.Platform.Animation;
using System.Globalization;
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Color = Sidestep.Platform.Ui.Color;

using Sidestep.Platform.Json;

namespace Sidestep.Platform.SceneData;

/// <summary>Where a value stands: the object holding it (relative paths start there), the place and the field for messages.</summary>
internal readonly record struct Site(ObjectPlan? Holder, string? Place, string Field);

/// <summary>
/// Checks a JSON value against the type of the member it sets and turns it into a
/// <see cref="ValueRecipe"/>: numbers, flags, texts, enums by name, vectors, rotations, colours,
/// materials by name, paths to objects and components of the same file, authored events, lists,
/// arrays and plain data objects. Every mismatch is recorded with the field and the reason.
/// </summary>
internal sealed partial class ValueConverter
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly ProblemList _problems;
    private readonly ComponentTypeSet _types;
    private readonly IReadOnlySet<string> _materials;
    private readonly PlanPaths _paths;

    public ValueConverter(ProblemList problems, ComponentTypeSet types, IReadOnlySet<string> materials, PlanPaths paths)
    {
        _problems = problems;
        _types = types;
        _materials = materials;
        _paths = paths;
    }

    /// <summary>
    /// A null result means that a problem was recorded, never that the authored value was null;
    /// that case gives ConstantRecipe.Null.
    /// </summary>
    public ValueRecipe? Convert(JsonItem node, Type type, Site site)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (node.IsNull)
        {
            // Null suits reference types and nullable values: it is accepted for int? and refused
            // for int.
            if (type.IsValueType && underlying is null)
            {
                return Mismatch(node, type, site);
            }

            if (typeof(AuthoredEvent).IsAssignableFrom(type))
            {
                return Fail(node, site, "an event is written as a list of bindings (use [] for none), not null");
            }

            return ConstantRecipe.Null;
        }

        // From here on int? is handled as int, since null has been dealt with above.
        type = underlying ?? type;
        if (type == typeof(string))
        {
            return node.Kind == JsonKind.String ? new ConstantRecipe(node.Text) : Mismatch(node, type, site);
        }

        if (type == typeof(bool))
        {
            return node.Kind switch
            {
                JsonKind.True => new ConstantRecipe(true),
                JsonKind.False => new ConstantRecipe(false),
                _ => Mismatch(node, type, site),
            };
        }

        if (IsNumber(type))
        {
            return ConvertNumber(node, type, site);
        }

        if (type.IsEnum)
        {
            return ConvertEnum(node, type, site);
        }

        if (type == typeof(Vector2))
        {
            return TryFloats(node, 2, out var f) ? new ConstantRecipe(new Vector2(f[0], f[1])) : Mismatch(node, type, site);
        }

        if (type == typeof(Vector3))
        {
            return TryVector3(node, out var v) ? new ConstantRecipe(v) : Mismatch(node, type, site);
        }

        if (type == typeof(Vector4))
        {
            return TryFloats(node, 4, out var f) ? new ConstantRecipe(new Vector4(f[0], f[1], f[2], f[3])) : Mismatch(node, type, site);
        }

        if (type == typeof(Quaternion))
        {
            // A null reason means the value has the wrong shape and gets the general message; a
            // reason is set only for four components that are all close to zero.
            return TryRotation(node, out var q, out var why) ? new ConstantRecipe(q) : why is null ? Mismatch(node, type, site) : Fail(node, site, why);
        }

        if (type == typeof(Color))
        {
            return ConvertColor(node, site);
        }

        if (type == typeof(Material))
        {
            return ConvertMaterial(node, site);
        }

        // Tested ahead of the component branch so that a Transform is found by the path of its
        // object, not by searching a component list.
        if (type == typeof(GameObject) || type == typeof(Transform))
        {
            return ConvertObjectReference(node, type, site);
        }

        // Interface types end here, collection interfaces included, so only real arrays and
        // List<T> reach the list branches below.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            return ConvertComponentReference(node, type, site);
        }

        if (type == typeof(AnimatorController))
        {
            return ConvertAnimatorController(node, site);
        }

        if (typeof(AuthoredEvent).IsAssignableFrom(type))
        {
            return ConvertEvent(node, type, site);
        }

        // Arrays of higher rank don't match and end at the final message; arrays of arrays work
        // because each element goes through Convert again.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return ConvertList(node, type.GetElementType()!, true, site);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ConvertList(node, type.GetGenericArguments()[0], false, site);
        }

        // Comes last among the types because its test is broad: a struct or class with its own
        // branch above must be taken there first.
        if (IsDataType(type))
        {
            return ConvertData(node, type, site);
        }

        return Fail(node, site, $"a field of type {TypeName(type)} can't be set from a scene file");
    }

    /// <summary>Reads [x, y, z].</summary>
    public static bool TryVector3(JsonItem node, out Vector3 value)
    {
        value = default;
        if (!TryFloats(node, 3, out var f))
        {
            return false;
        }

        value = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    /// <summary>Reads a rotation: [x, y, z] Euler angles in degrees, or [x, y, z, w] components.</summary>
    public static bool TryRotation(JsonItem node, out Quaternion value, out string? why)
    {
        value = Quaternion.Identity;
        why = null;
        // TryFloats demands an exact count, so three and four numbers can't be confused.
        if (TryFloats(node, 3, out var e))
        {
            value = Transform.FromEulerDegrees(new Vector3(e[0], e[1], e[2]));
            return true;
        }

        if (!TryFloats(node, 4, out var c))
        {
            return false;
        }

        var q = new Quaternion(c[0], c[1], c[2], c[3]);
        // Compares the squared length, so the limit is a length of about one millionth; a
        // quaternion that short has no usable direction to normalize.
        if (q.LengthSquared() < 1e-12f)
        {
            why = "a rotation of four components can't be all zeros";
            return false;
        }

        // Authors need not write a unit quaternion: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        value = Quaternion.Normalize(q);
        return true;
    }

    /// <summary>Reads a list of exactly <paramref name="count"/> numbers.</summary>
    public static bool TryFloats(JsonItem node, int count, out float[] values)
    {
        // Stays empty unless every element is read, so a caller never sees a half-filled array.
        values = [];
        if (node.Kind != JsonKind.Array || node.Items.Count != count)
        {
            return false;
        }

        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (!TryFloat(node.Items[i], out result[i]))
            {
                return false;
            }
        }

        values = result;
        return true;
    }

    public static bool TryFloat(JsonItem node, out float value)
    {
        value = 0;
        // A number too large for a float, such as 1e40, can parse to infinity, which the finite
        // check turns down. The out value means something only when the result is true.
        return node.Kind == JsonKind.Number && float.TryParse(node.Text, NumberStyles.Float, Inv, out value) && float.IsFinite(value);
    }

    /// <summary>How a type is written in a scene file, for "expected ..." messages.</summary>
    public static string Expected(Type type)
    {
        // Follows the type tests of Convert; a branch added there needs its wording here, or the
        // last line describes the type as a data object.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            return "a text in double quotes";
        }

        if (type == typeof(bool))
        {
            return "true or false";
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "a number";
        }

        if (IsNumber(type))
        {
            return "a whole number";
        }

        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            // An enum with 13 names shows the first 12 followed by "...".
            var shown = names.Length <= 12 ? string.Join(", ", names) : string.Join(", ", names.Take(12)) + ", ...";
            return $"one of {shown}";
        }

        if (type == typeof(Vector2))
        {
            return "[x, y]";
        }

        if (type == typeof(Vector3))
        {
            return "[x, y, z]";
        }

        if (type == typeof(Vector4))
        {
            return "[x, y, z, w]";
        }

        if (type == typeof(Quaternion))
        {
            return "a rotation: [x, y, z] in degrees or [x, y, z, w]";
        }

        if (type == typeof(Color))
        {
            return "a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1";
        }

        if (type == typeof(Material))
        {
            return "a material name";
        }

        if (type == typeof(AnimatorController))
        {
            return "an animation controller name";
        }

        if (type == typeof(GameObject) || type == typeof(Transform))
        {
            return "an object path";
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            return $"a path to an object with a {type.Name} (\"path\" or \"path#Type\")";
        }

        if (typeof(AuthoredEvent).IsAssignableFrom(type))
        {
            return "a list of bindings { \"target\", \"component\", \"method\" }";
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return "a list";
        }

        return $"an object with the fields of {TypeName(type)}";
    }

    /// <summary>
    /// The type codes from SByte to Decimal cover the integers, float, double and decimal, and
    /// leave out bool and char. Enums report the code of their underlying type, so they have to be
    /// excluded by hand.
    /// </summary>
    private static bool IsNumber(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal && !type.IsEnum;

    /// <summary>
    /// Admits structs, and classes with a public parameterless constructor, that have no other
    /// meaning in a scene. The namespace test keeps out framework types, so a Dictionary or a
    /// Matrix4x4 is not filled member by member.
    /// </summary>
    private static bool IsDataType(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPointer && !t.IsByRef && !t.ContainsGenericParameters && !t.IsPrimitive
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t)
        && t != typeof(GameObject) && t != typeof(Transform) && t != typeof(object)
        && !(t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Cuts the arity mark from a generic name and repeats for the arguments, so a List`1 of int
    /// reads List&lt;Int32&gt;.
    /// </summary>
    private static string TypeName(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>" : t.Name;

    private ValueRecipe? ConvertNumber(JsonItem node, Type type, Site site)
    {
        if (node.Kind != JsonKind.Number)
        {
            return Mismatch(node, type, site);
        }

        var text = node.Text!;
        // The three types that allow fractions return from the switch; the integer types fall out
        // of it to the shared path below.
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Single:
                // Overflow may show up as infinity instead of a failed parse, so both are checked.
                return float.TryParse(text, NumberStyles.Float, Inv, out var f) && float.IsFinite(f)
                    ? new ConstantRecipe(f)
                    : Fail(node, site, $"the number {text} is out of range for a float");
            case TypeCode.Double:
                return double.TryParse(text, NumberStyles.Float, Inv, out var d) && double.IsFinite(d)
                    ? new ConstantRecipe(d)
                    : Fail(node, site, $"the number {text} is out of range for a double");
            case TypeCode.Decimal:
                return decimal.TryParse(text, NumberStyles.Float, Inv, out var m)
                    ? new ConstantRecipe(m)
                    : Fail(node, site, $"the number {text} is out of range for a decimal");
        }

        // Integers are read as decimal, which holds the full long and ulong ranges exactly and
        // accepts other spellings of a whole number: 1e3 gives 1000.
        if (!decimal.TryParse(text, NumberStyles.Float, Inv, out var whole))
        {
            return Fail(node, site, $"the number {text} is out of range for {type.Name}");
        }

        // Judges the value and not the spelling: 2.0 is accepted as 2, while 2.5 is refused.
        if (whole != decimal.Truncate(whole))
        {
            return Fail(node, site, $"expected a whole number, found the number {text}");
        }

        // Reads the limits from the type's own constants, so one path serves all integer types.
        // For a byte they are 0 and 255, so 256 is refused. System.Convert is written out because
        // Convert alone means the method of this class.
        var min = System.Convert.ToDecimal(type.GetField("MinValue")!.GetValue(null), Inv);
        var max = System.Convert.ToDecimal(type.GetField("MaxValue")!.GetValue(null), Inv);
        if (whole < min || whole > max)
        {
            return Fail(node, site, $"the number {text} is out of range for {type.Name} ({min} to {max})");
        }

        // Gives the constant the exact type of the member; after the checks above the value fits
        // without rounding or overflow.
        return new ConstantRecipe(System.Convert.ChangeType(whole, type, Inv));
    }

    private ValueRecipe? ConvertEnum(JsonItem node, Type type, Site site)
    {
        if (node.Kind != JsonKind.String)
        {
            return Mismatch(node, type, site);
        }

        var names = Enum.GetNames(type);
        var isFlags = type.IsDefined(typeof(FlagsAttribute), false);
        // A flags enum may list several names parted by commas or bars, and empty pieces are
        // dropped. For other enums the whole trimmed text has to be one name.
        var parts = isFlags ? node.Text!.Split([',', '|'], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [node.Text!.Trim()];
        ulong bits = 0;
        foreach (var part in parts)
        {
            // Matches against the declared names, ignoring case, so the number behind a name is
            // not accepted as text.
            var name = names.FirstOrDefault(n => string.Equals(n, part, StringComparison.OrdinalIgnoreCase));
            if (name is null)
            {
                return Mismatch(node, type, site);
            }

            // Merges the parts bit by bit: with Read = 1 and Write = 2, "read | write" gives 3,
            // and a repeated name changes nothing.
            bits |= System.Convert.ToUInt64(Enum.Parse(type, name), Inv);
        }

        // A flags text of nothing but separators or spaces leaves no parts; without this test it
        // would silently become the value 0.
        return parts.Length == 0 ? Mismatch(node, type, site) : new ConstantRecipe(Enum.ToObject(type, bits));
    }

    private ValueRecipe? ConvertColor(JsonItem node, Site site)
    {
        if (node.Kind == JsonKind.String)
        {
            return Color.TryParseHex(node.Text!, out var c) ? new ConstantRecipe(c) : Mismatch(node, typeof(Color), site);
        }

        // The count is checked first, so TryFloats is asked for exactly the three or four numbers
        // that are there.
        if (node.Kind != JsonKind.Array || node.Items.Count is not (3 or 4) || !TryFloats(node, node.Items.Count, out var f))
        {
            return Mismatch(node, typeof(Color), site);
        }

        foreach (var v in f)
        {
            // Components are fractions, so an author who writes [255, 0, 0] is told about 255
            // instead of getting a clamped colour.
            if (v is < 0f or > 1f)
            {
                return Fail(node, site, $"colour components go from 0 to 1, found {v.ToString(Inv)}");
            }
        }

        // With three numbers alpha is 1: [1, 0.5, 0] is fully opaque.
        return new ConstantRecipe(new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f));
    }

    private ValueRecipe? ConvertMaterial(JsonItem node, Site site)
    {
        if (node.Kind != JsonKind.String)
        {
            return Mismatch(node, typeof(Material), site);
        }

        if (_materials.Contains(node.Text!))
        {
            // Only the checked name goes into the recipe, not a material object.
            return new MaterialRecipe(node.Text!);
        }

        return Fail(node, site, $"unknown material '{node.Text}'" + Suggest.DidYouMean(node.Text!, _materials));
    }

    private ValueRecipe? ConvertAnimatorController(JsonItem node, Site site)
    {
        if (node.Kind != JsonKind.String)
        {
            return Mismatch(node, typeof(AnimatorController), site);
        }

        var controller = _types.Controllers.Find(node.Text!);
        if (controller is not null)
        {
            // The controller that was found is itself the constant, unlike a material, which is
            // kept by name.
            return new ConstantRecipe(controller);
        }

        return Fail(node, site, $"unknown animation controller '{node.Text}'" + Suggest.DidYouMean(node.Text!, _types.Controllers.Names));
    }

    private ValueRecipe? ConvertList(JsonItem node, Type elementType, bool isArray, Site site)
    {
        if (node.Kind != JsonKind.Array)
        {
            return Fail(node, site, $"expected a list, found {node.Describe()}");
        }

        var items = new ValueRecipe[node.Items.Count];
        var ok = true;
        for (var i = 0; i < items.Length; i++)
        {
            // Goes on after a bad item so that each one is reported under its own index, for
            // example Waves[2].
            var r = Convert(node.Items[i], elementType, site with { Field = $"{site.Field}[{i}]" });
            if (r is null)
            {
                ok = false;
            }
            else
            {
                items[i] = r;
            }
        }

        // Items that failed are still null in the array, so it is handed on only when all of them
        // converted. An empty list gives a recipe with no items.
        return ok ? new ListRecipe(elementType, isArray, items) : null;
    }

    private ValueRecipe? ConvertData(JsonItem node, Type type, Site site)
    {
        if (node.Kind != JsonKind.Object)
        {
            return Mismatch(node, type, site);
        }

        var shape = TypeShape.Of(type);
        var entries = new List<FieldEntry>(node.Members.Count);
        var ok = true;
        foreach (var m in node.Members)
        {
            if (shape.TryGet(m.Name, out var slot))
            {
                entries.Add(new FieldEntry(slot, m.Value, null, m.Value.Line));
            }
            else
            {
                // An unknown key is reported and skipped, and the known members are still
                // converted below so that their problems show up in the same run.
                Fail(m.Value, site with { Field = $"{site.Field}.{m.Name}" }, shape.Unknown(m.Name));
                ok = false;
            }
        }

        // Nested members keep the same holder, so relative paths inside a data object start at the
        // object that owns the component. The field so far is the label prefix, giving names like
        // Waves[2].Delay.
        var members = ConvertMembers(shape, entries, site.Holder, site.Place, site.Field, node.Line);
        // Both halves must succeed: ok covers unknown keys, and a null members array covers failed
        // values and constraints.
        return ok && members is not null ? new DataRecipe(type, members) : null;
    }

    private ValueRecipe? Mismatch(JsonItem node, Type type, Site site) => Fail(node, site, $"expected {Expected(type)}, found {node.Describe()}");

    /// <summary>
    /// Returns null typed as a recipe so that callers can record a problem and leave in one
    /// statement.
    /// </summary>
    private ValueRecipe? Fail(JsonItem node, Site site, string reason)
    {
        _problems.Add(node.Line, site.Place, site.Field, reason);
        return null;
    }
}
