/*
 * Checks YAML nodes against the .NET types they must fill and builds plans for them, not live
 * objects. ReadValue chooses a reader by type; ReadItems and ReadMembers call back into it for
 * nested parts and lengthen the field path as they go, as in "body.points[2]". A null plan means
 * the error is already reported, so callers pass the null up without adding another. References
 * queue closures through Defer, and Link has to run after the tree is complete to fill them. Try
 * works on the same two pieces of state, swapping the error list and dropping the links of a
 * failed attempt.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>
/// Turns YAML values into checked value plans for the fields they are written under. Every problem is added to
/// the error list with its place; references are resolved once the whole file has been read.
/// </summary>
internal sealed partial class ContentReader
{
    /// <summary>
    /// The order matters: a channel's index here is also its slot in the float array that
    /// ReadColour passes to Rgba.
    /// </summary>
    private static readonly string[] Channels = ["r", "g", "b", "a"];
    /// <summary>
    /// Pending lookups in the order they were read. Try relies on new ones being added only at the
    /// end.
    /// </summary>
    private readonly List<Action> _links = new();

    public ContentReader(ContentLibrary library, ErrorList errors)
    {
        Library = library;
        Errors = errors;
    }

    public ContentLibrary Library { get; }

    /// <summary>
    /// Settable because Try swaps in a temporary list. Closures that report through Error read this
    /// property when they run, so they write to the list current at link time.
    /// </summary>
    public ErrorList Errors { get; private set; }

    /// <summary>Templates being expanded into the file, innermost last, to catch one that includes itself.</summary>
    public List<string> Including { get; } = new();

    /// <summary>Schedules a reference to be resolved once the file's whole tree is known.</summary>
    public void Defer(Action link) => _links.Add(link);

    /// <summary>Resolves the references read so far.</summary>
    public void Link()
    {
        // The count is read again on each turn, so a link that defers another has it run in the
        // same pass; a foreach would throw when the list grew.
        for (int i = 0; i < _links.Count; i++)
        {
            _links[i]();
        }

        // Emptying the list keeps a second call from running the same links again.
        _links.Clear();
    }

    public void Error(ReadScope scope, YamlNode at, string field, string message, string fix) =>
        Errors.Add(scope.File, at, field, message, fix);

    /// <summary>Reads with errors and deferred links set aside; keeps them only when the reading succeeds.</summary>
    public T? Try<T>(Func<T?> read, out ErrorList errors)
        where T : class
    {
        ErrorList saved = Errors;
        // Marks where this attempt's links begin, so that only those are dropped if it fails.
        int links = _links.Count;
        errors = new ErrorList();
        Errors = errors;
        T? result;
        try
        {
            result = read();
        }
        finally
        {
            // The caller's list comes back even when the reading throws; otherwise later errors
            // would land in the temporary list.
            Errors = saved;
        }

        // A result that came with errors counts as a failure too. The errors are left in the out
        // list for the caller to report or drop.
        if (result is null || errors.Count > 0)
        {
            // With 5 links before the attempt and 8 after it, the last 3 go, so no closure later
            // reports errors for a discarded plan.
            _links.RemoveRange(links, _links.Count - links);
            return null;
        }

        return result;
    }

    /// <summary>The plan of <paramref name="node"/> as a value of <paramref name="type"/>; none after reporting an error.</summary>
    public ValuePlan? ReadValue(YamlNode node, Type type, ReadScope scope, string field)
    {
        // An int? field accepts null here and is then read just like an int, so the tests below
        // never see the nullable wrapper.
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (YamlText.IsNull(node))
            {
                // A plan holding null is a success; a null plan would mean failure.
                return new ConstPlan(null);
            }

            type = nullable;
        }

        if (type == typeof(bool))
        {
            if (YamlText.TryBool(node, out bool b))
            {
                return new ConstPlan(b);
            }

            return Wrong(node, scope, field, "true or false");
        }

        if (IsNumber(type))
        {
            return ReadNumber(node, type, scope, field);
        }

        if (type == typeof(string))
        {
            if (YamlText.IsNull(node))
            {
                return new ConstPlan(null);
            }

            // The scalar's text is taken as it stands, so an unquoted 12 in a text field becomes
            // "12". Lists and mappings are refused.
            return node is YamlScalarNode s ? new ConstPlan(s.Value ?? string.Empty) : Wrong(node, scope, field, "a text");
        }

        if (type.IsEnum)
        {
            return ReadEnum(node, type, scope, field);
        }

        if (type == typeof(Vec2) || type == typeof(Vec3) || type == typeof(Rgba) || type == typeof(Quat))
        {
            return ReadVector(node, type, scope, field);
        }

        // This has to come before the reference, asset, list and record readers, which would
        // report a null as a wrong shape. Value types fall through, so null is an error for them
        // unless the field is nullable.
        if (!type.IsValueType && YamlText.IsNull(node))
        {
            return new ConstPlan(null);
        }

        if (type == typeof(Node))
        {
            return ReadNodeRef(node, scope, field);
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            return ReadComponentRef(node, type, scope, field);
        }

        // Only a mapping is read as a curve written in place; any other form goes on to the tests
        // below.
        if (type == typeof(AnimationCurve) && node is YamlMappingNode curve)
        {
            // CurveReader gets the current error list directly, so inside Try its errors are set
            // aside like the others.
            AnimationCurve? c = CurveReader.Read(curve, scope.File, field, Errors);
            return c is null ? null : new ConstPlan(c);
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            return ReadAsset(node, type, scope, field);
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return ReadDelegate(node, type, scope, field);
        }

        // Only one-dimensional arrays are built from a list; an int[,] field ends at the refusal
        // below.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return ReadItems(node, type.GetElementType()!, scope, field, items => new ArrayPlan(type.GetElementType()!, items));
        }

        // The match is on List<> itself, so a field declared as an interface such as IList<> is
        // not read as a list.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ReadItems(node, type.GetGenericArguments()[0], scope, field, items => new ListPlan(type, items));
        }

        // Tested last because it is the broadest case. It turns away System types such as
        // DateTime, and classes without a public parameterless constructor.
        if (IsRecord(type))
        {
            return ReadRecord(node, type, scope, field);
        }

        Error(scope, node, field, "a " + ReferencePages.TypeText(type) + " cannot be authored in content",
            "remove the value; the field keeps its code default");
        return null;
    }

    /// <summary>Plain data classes and structs of our own with a parameterless constructor.</summary>
    internal static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && !type.IsPointer
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && !typeof(Node).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(Engine).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Types left out, such as decimal and char, are refused by ReadValue. A type added here also
    /// needs its own range in ReadNumber, whose last case treats whatever remains as ulong.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong);

    /// <summary>
    /// The expected text is used in both the message and the fix, so it must read well after
    /// "expected" and after "write". The result is null in every case, which lets callers return it
    /// directly.
    /// </summary>
    private ValuePlan? Wrong(YamlNode node, ReadScope scope, string field, string expected)
    {
        Error(scope, node, field, "expected " + expected + ", found " + YamlText.Describe(node), "write " + expected + " here");
        return null;
    }

    private ValuePlan? ReadNumber(YamlNode node, Type type, ReadScope scope, string field)
    {
        if (!YamlText.TryNumber(node, out double d))
        {
            return Wrong(node, scope, field, "a number");
        }

        if (type == typeof(float) || type == typeof(double))
        {
            // Checked before the cast, because a finite double such as 1e39 is beyond float's
            // limit of about 3.4e38 and would turn into infinity.
            if (double.IsNaN(d) || double.IsInfinity(d) || (type == typeof(float) && Math.Abs(d) > float.MaxValue))
            {
                Error(scope, node, field, d.ToString(CultureInfo.InvariantCulture) + " is out of range for a number", "write a finite number");
                return null;
            }

            // The cast to object keeps a float boxed as a float; without it the conditional would
            // widen both sides to double.
            return new ConstPlan(type == typeof(float) ? (object)(float)d : d);
        }

        (double min, double max) = type switch
        {
            _ when type == typeof(int) => (int.MinValue, int.MaxValue),
            _ when type == typeof(long) => (long.MinValue, long.MaxValue),
            _ when type == typeof(short) => (short.MinValue, short.MaxValue),
            _ when type == typeof(byte) => (byte.MinValue, byte.MaxValue),
            _ when type == typeof(uint) => (uint.MinValue, uint.MaxValue),
            _ when type == typeof(ushort) => (ushort.MinValue, ushort.MaxValue),
            _ when type == typeof(sbyte) => (sbyte.MinValue, sbyte.MaxValue),
            _ => (0d, (double)ulong.MaxValue),
        };
        // 2.0 passes and 2.5 does not. NaN is stopped here as well, since it never equals itself,
        // while infinity equals its own floor and is left to the range test.
        if (d != Math.Floor(d))
        {
            Error(scope, node, field, "expected a whole number, found " + YamlText.Describe(node), "write a number without a fraction");
            return null;
        }

        // Done before the conversion, which throws on overflow: 300 in a byte field becomes a
        // content error naming 0 to 255 and not an exception.
        if (d < min || d > max)
        {
            Error(scope, node, field, YamlText.Describe(node) + " is out of range for a whole number here ("
                + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ")", "write a number in that range");
            return null;
        }

        // Boxes the value as the field's exact type, so 7 for a byte field is stored as a byte and
        // not a double.
        return new ConstPlan(Convert.ChangeType(d, type, CultureInfo.InvariantCulture));
    }

    private ValuePlan? ReadEnum(YamlNode node, Type type, ReadScope scope, string field)
    {
        string[] names = Enum.GetNames(type);
        // Only an exact, case-sensitive name is let through. Enum.Parse alone would also take
        // numbers such as "3" and comma-separated names.
        if (YamlText.Text(node) is { } text && names.Contains(text, StringComparer.Ordinal))
        {
            return new ConstPlan(Enum.Parse(type, text));
        }

        Error(scope, node, field, YamlText.Describe(node) + " is not a " + type.Name + "; one of " + NameHints.List(names),
            NameHints.Fix(YamlText.Text(node) ?? string.Empty, names, "write one of the names"));
        return null;
    }

    private ValuePlan? ReadVector(YamlNode node, Type type, ReadScope scope, string field)
    {
        // Of the vector types only a colour has text and map forms; for the others those shapes
        // fall through to the list error.
        if (type == typeof(Rgba) && node is YamlScalarNode or YamlMappingNode)
        {
            return ReadColour(node, scope, field);
        }

        // A Quat takes three numbers, not four, because it is written as Euler angles.
        int want = type == typeof(Vec2) ? 2 : type == typeof(Rgba) ? 4 : 3;
        string shape = type == typeof(Rgba) ? "[r, g, b] or [r, g, b, a]" : type == typeof(Vec2) ? "[x, y]" : type == typeof(Quat) ? "[x, y, z] (Euler degrees)" : "[x, y, z]";
        // A colour may leave out alpha, so it accepts 3 items as well as 4; the other types need
        // their exact count.
        if (node is not YamlSequenceNode seq || !(seq.Children.Count == want || (type == typeof(Rgba) && seq.Children.Count == 3)))
        {
            return Wrong(node, scope, field, "a list " + shape);
        }

        // Starts with alpha at 1, so [1, 0, 0] gives an opaque red. The fourth slot is read only
        // for a colour.
        var f = new float[] { 0, 0, 0, 1 };
        for (int i = 0; i < seq.Children.Count; i++)
        {
            if (!YamlText.TryNumber(seq.Children[i], out double d))
            {
                // The index goes into the field path so the error names the bad item, such as
                // "tint[2]", and not the whole list.
                return Wrong(seq.Children[i], scope, field + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", "a number");
            }

            if (!YamlText.FitsFloat(d))
            {
                Error(scope, seq.Children[i], field + "[" + i.ToString(CultureInfo.InvariantCulture) + "]",
                    d.ToString(CultureInfo.InvariantCulture) + " is out of range for a number", "write a finite number");
                return null;
            }

            // Colour components run from 0 to 1, so a value on the 0 to 255 scale such as 128 is
            // refused and not scaled or clamped.
            if (type == typeof(Rgba) && (d < 0 || d > 1))
            {
                Error(scope, seq.Children[i], field + "[" + i.ToString(CultureInfo.InvariantCulture) + "]",
                    "colour component " + d.ToString(CultureInfo.InvariantCulture) + " is out of range", "write a value from 0 to 1");
                return null;
            }

            f[i] = (float)d;
        }

        object value = type == typeof(Vec2) ? new Vec2(f[0], f[1])
            : type == typeof(Vec3) ? new Vec3(f[0], f[1], f[2])
            : type == typeof(Quat) ? Quat.Euler(f[0], f[1], f[2])
            : new Rgba(f[0], f[1], f[2], f[3]);
        return new ConstPlan(value);
    }

    /// <summary>A colour written "#RRGGBB", "#RRGGBBAA" or { r, g, b, a }; the list form is read with the vectors.</summary>
    private ValuePlan? ReadColour(YamlNode node, ReadScope scope, string field)
    {
        if (node is YamlMappingNode map)
        {
            var f = new float[] { 0, 0, 0, 1 };
            foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
            {
                // Keys may come in any order: { b: 1, r: 0, g: 0 } puts 1 in slot 2. An unknown
                // key gives -1 and is refused.
                int channel = Array.IndexOf(Channels, YamlText.Key(kv.Key));
                if (channel < 0)
                {
                    Error(scope, kv.Key, field + "." + YamlText.Key(kv.Key), "a colour has channels r, g, b and a", "write { r: 1, g: 0.5, b: 0, a: 1 }");
                    return null;
                }

                if (!YamlText.TryNumber(kv.Value, out double d) || !YamlText.FitsFloat(d))
                {
                    return Wrong(kv.Value, scope, field + "." + Channels[channel], "a number from 0 to 1");
                }

                if (d < 0 || d > 1)
                {
                    Error(scope, kv.Value, field + "." + Channels[channel], "colour component " + d.ToString(CultureInfo.InvariantCulture) + " is out of range", "write a value from 0 to 1");
                    return null;
                }

                f[channel] = (float)d;
            }

            // Without this test a missing channel would silently stay at its starting 0. Alpha may
            // be left out and stays at 1.
            if (YamlText.Get(map, "r") is null || YamlText.Get(map, "g") is null || YamlText.Get(map, "b") is null)
            {
                Error(scope, map, field, "a colour map needs r, g and b", "write { r: 1, g: 0.5, b: 0 }, with a for alpha");
                return null;
            }

            return new ConstPlan(new Rgba(f[0], f[1], f[2], f[3]));
        }

        // Text that is not a hex colour drops to the error below, which lists the accepted forms.
        if (YamlText.Text(node) is { } text && ColourValues.TryHex(text, out Rgba hex))
        {
            return new ConstPlan(hex);
        }

        Error(scope, node, field, "expected a list [r, g, b] or [r, g, b, a], found " + YamlText.Describe(node),
            "write a list [r, g, b] or [r, g, b, a] in 0..1, a quoted \"#RRGGBB\" or \"#RRGGBBAA\", or { r, g, b, a }");
        return null;
    }

    /// <summary>
    /// The caller supplies make, so arrays and lists share one reading loop and differ only in the
    /// plan built at the end. An empty list is valid and gives a plan with no items.
    /// </summary>
    private ValuePlan? ReadItems(YamlNode node, Type element, ReadScope scope, string field, Func<List<ValuePlan>, ValuePlan> make)
    {
        if (node is not YamlSequenceNode seq)
        {
            return Wrong(node, scope, field, "a list");
        }

        var items = new List<ValuePlan>(seq.Children.Count);
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            ValuePlan? p = ReadValue(seq.Children[i], element, scope, field + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            // A bad item does not stop the loop, so the author sees the errors of all items in one
            // pass.
            ok &= p is not null;
            if (p is not null)
            {
                items.Add(p);
            }
        }

        // One failed item refuses the whole list; keeping the rest would shift the later items to
        // other indexes.
        return ok ? make(items) : null;
    }

    private ValuePlan? ReadRecord(YamlNode node, Type type, ReadScope scope, string field)
    {
        if (node is not YamlMappingNode map)
        {
            return Wrong(node, scope, field, "a mapping of " + type.Name + " fields");
        }

        // No keys are reserved inside a record, so each one has to be a field of the type. Records
        // within records recurse through here.
        List<(MemberSlot, ValuePlan)>? members = ReadMembers(map, type, scope, field, null);
        return members is null ? null : new RecordPlan(type, members);
    }

    /// <summary>Why <paramref name="index"/> names no scene of the build list, or none when it does.</summary>
    public string? RefuseSceneIndex(int index)
    {
        // With 3 scenes, indexes 0 to 2 are accepted, and 3 gives a message ending "(0 to 2)".
        int count = Library.BuildScenes.Count;
        return index >= 0 && index < count
            ? null
            : "scene index " + index.ToString(CultureInfo.InvariantCulture) + " is not in the build list (0 to " + (count - 1).ToString(CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>Reads the entries of a mapping as members of <paramref name="type"/>; keys in <paramref name="reserved"/> are skipped.</summary>
    public List<(MemberSlot, ValuePlan)>? ReadMembers(YamlMappingNode map, Type type, ReadScope scope, string field, ISet<string>? reserved)
    {
        Dictionary<string, MemberSlot> slots = MemberTable.For(type);
        var members = new List<(MemberSlot, ValuePlan)>();
        // Turns false at the first bad entry while the loop goes on, so one reading reports the
        // problems of every key.
        bool ok = true;
        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            string key = YamlText.Key(kv.Key);
            // Reserved keys belong to the caller, so they are passed over before the lookup that
            // would report them as unknown fields.
            if (reserved is not null && reserved.Contains(key))
            {
                continue;
            }

            string path = field + "." + key;
            if (!slots.TryGetValue(key, out MemberSlot? slot))
            {
                // Members with a refusal are left out of the hints, since following such a
                // suggestion would only lead to another error.
                string[] authored = slots.Values.Where(s => s.Refusal is null).Select(s => s.Name).ToArray();
                Error(scope, kv.Key, path, type.Name + " has no field \"" + key + "\"",
                    NameHints.Fix(key, authored, "its fields: " + NameHints.List(authored)));
                ok = false;
                continue;
            }

            // Tested before the refusal below, so a member that has both gets this message.
            if (slot.CodeOnly)
            {
                Error(scope, kv.Key, path, type.Name + "." + key + " is written only by code and cannot be given in content",
                    "remove \"" + key + "\"; the component sets it itself");
                ok = false;
                continue;
            }

            if (slot.Refusal is { } refusal)
            {
                string[] authored = slots.Values.Where(s => s.Refusal is null).Select(s => s.Name).ToArray();
                Error(scope, kv.Key, path, refusal, "remove \"" + key + "\"; " + type.Name + "'s authored fields: " + NameHints.List(authored));
                ok = false;
                continue;
            }

            // The value is read by the member's declared type, and its own errors are already
            // reported when this gives null.
            ValuePlan? plan = ReadValue(kv.Value, slot.Type, scope, path);
            if (plan is null)
            {
                ok = false;
                continue;
            }

            // Only a single constant number is compared with the range. A null in a nullable field
            // does not match the pattern and passes, and numbers inside lists or vectors are not
            // tested here.
            if (slot.Range is { } range && plan is ConstPlan { Value: float or double or int or long or short or byte or uint or ulong or ushort or sbyte } number
                && range.Refuse(Convert.ToDouble(number.Value, CultureInfo.InvariantCulture)) is { } refused)
            {
                Error(scope, kv.Value, path, refused, "write a value in that range");
                ok = false;
                continue;
            }

            // Runs after the range test and only on an int constant, so a null or a plan of
            // another kind is not checked against the build list.
            if (slot.SceneIndex && plan is ConstPlan { Value: int index } && RefuseSceneIndex(index) is { } noScene)
            {
                Error(scope, kv.Value, path, noScene, "write the index of a scene in content/build.yaml");
                ok = false;
                continue;
            }

            members.Add((slot, plan));
        }

        // Null, not a shortened list, tells the caller the mapping failed. An empty mapping
        // succeeds with no members.
        return ok ? members : null;
    }
}
