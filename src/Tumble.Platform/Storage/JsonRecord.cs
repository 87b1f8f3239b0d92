using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Tumble.Platform;

/// <summary>
/// Turns plain records (classes with public fields) into compact JSON and back.
/// </summary>
/// <remarks>
/// <para>Keys are the public instance fields in declaration order (base class fields first), with
/// no whitespace. Field types: <c>int</c>, <c>long</c>, <c>float</c>, <c>double</c>,
/// <c>bool</c>, <c>string</c>, one-dimensional arrays and <c>List&lt;T&gt;</c> of any of these,
/// and nested record classes with a parameterless constructor. Any other field type is a
/// programming error and throws <see cref="NotSupportedException"/>.</para>
/// <para>Numbers are written with the invariant culture; floats and doubles in their shortest
/// form that reads back to the same value. JSON has no NaN or infinities, so those are written as
/// the strings "NaN", "Infinity" and "-Infinity" and read back from them.</para>
/// <para>A null string, array, list or nested record is written as <c>null</c>, and a JSON
/// <c>null</c> read into such a field makes it null, so a record always reads back as it was
/// written. A <c>null</c> for a number or a bool is a wrong type.</para>
/// <para>Reading overwrites only the fields whose keys are present; unknown keys are ignored. A
/// nested object read into a nested record field that already holds a record is merged into that
/// record by the same rule. An integer field takes any number of integral value in its range
/// (<c>3</c>, <c>3.0</c>, <c>3e0</c>). Reading is all or nothing: every value is converted first
/// and the fields are assigned only when all of them succeeded, so a failure leaves the record
/// exactly as it was.</para>
/// </remarks>
public static class JsonRecord
{
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var codec = RecordCodecFor(record.GetType());
        var text = new StringBuilder(128);
        codec.Write(text, record);
        return text.ToString();
    }

    /// <exception cref="JsonRecordException">The text is not a JSON object that fits <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string json) where T : new()
    {
        var record = new T();
        FromJsonOverwrite(json, record);
        return record;
    }

    /// <exception cref="JsonRecordException">The text is not a JSON object that fits the record; the record is unchanged.</exception>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var codec = RecordCodecFor(record.GetType());
        if (json is null)
            throw new JsonRecordException("There is no JSON text to read.");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw new JsonRecordException($"Not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonRecordException($"Expected a JSON object but found {Describe(root.ValueKind)}.");

            var assignments = new List<Action>();
            try
            {
                codec.PlanOverwrite(root, record, "$", assignments);
            }
            catch (InvalidOperationException e)
            {
                // A key or string whose escapes do not make valid text.
                throw new JsonRecordException($"Not valid JSON text: {e.Message}", e);
            }
            foreach (var assign in assignments)
                assign();
        }
    }

    // ---- codecs, one per type, built once and cached ----

    private static readonly ConcurrentDictionary<Type, Codec> Codecs = new();
    private static readonly object BuildGate = new();

    private static RecordCodec RecordCodecFor(Type type) =>
        CodecFor(type) as RecordCodec
        ?? throw new NotSupportedException($"{type} is not a record: it must be a class with public fields.");

    private static Codec CodecFor(Type type)
    {
        if (Codecs.TryGetValue(type, out var cached))
            return cached;
        lock (BuildGate)
        {
            // Records can refer to themselves, so every codec of one build is collected first and
            // published only when the whole build succeeded.
            var pending = new Dictionary<Type, Codec>();
            var codec = Build(type, pending);
            foreach (var (t, c) in pending)
                Codecs.TryAdd(t, c);
            return codec;
        }
    }

    private static Codec Build(Type type, Dictionary<Type, Codec> pending)
    {
        if (Codecs.TryGetValue(type, out var codec) || pending.TryGetValue(type, out codec))
            return codec;

        if (type == typeof(int))
            codec = new IntegerCodec(int.MinValue, int.MaxValue, v => (int)v);
        else if (type == typeof(long))
            codec = new IntegerCodec(long.MinValue, long.MaxValue, v => v);
        else if (type == typeof(float))
            codec = new FloatingCodec(single: true);
        else if (type == typeof(double))
            codec = new FloatingCodec(single: false);
        else if (type == typeof(bool))
            codec = BoolCodec.Instance;
        else if (type == typeof(string))
            codec = StringCodec.Instance;
        else if (type.IsSZArray)
            codec = new ArrayCodec(type.GetElementType()!, ElementCodec(type.GetElementType()!, pending));
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            codec = new ListCodec(type, ElementCodec(type.GetGenericArguments()[0], pending));
        else if (IsRecordType(type))
        {
            var record = new RecordCodec(type);
            pending[type] = record;
            record.Init(pending);
            return record;
        }
        else
            throw new NotSupportedException($"{type} cannot be stored in a record.");

        pending[type] = codec;
        return codec;
    }

    /// <summary>The codec of a field or element type; a nested record must be constructible.</summary>
    private static Codec ElementCodec(Type type, Dictionary<Type, Codec> pending)
    {
        var codec = Build(type, pending);
        if (codec is RecordCodec { CanCreate: false })
            throw new NotSupportedException($"{type} is used inside a record but has no public parameterless constructor.");
        return codec;
    }

    private static bool IsRecordType(Type type) =>
        type.IsClass && !type.IsAbstract && type != typeof(object)
        && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(IEnumerable).IsAssignableFrom(type);

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static JsonRecordException Mismatch(string path, string expected, JsonElement found) =>
        new($"{path}: expected {expected} but found {Describe(found.ValueKind)}.");

    private abstract class Codec
    {
        public abstract void Write(StringBuilder text, object? value);

        /// <summary>Converts a JSON value into a new value of the codec's type, touching nothing else.</summary>
        public abstract object? Read(JsonElement json, string path);
    }

    private sealed class IntegerCodec(long min, long max, Func<long, object> box) : Codec
    {
        public override void Write(StringBuilder text, object? value) =>
            text.Append(((IFormattable)value!).ToString(null, CultureInfo.InvariantCulture));

        public override object? Read(JsonElement json, string path)
        {
            if (json.ValueKind != JsonValueKind.Number)
                throw Mismatch(path, "an integer", json);
            if (json.TryGetInt64(out long whole) && whole >= min && whole <= max)
                return box(whole);
            // An integral value written in another form, such as 3.0 or 1e2.
            if (json.TryGetDecimal(out decimal exact) && exact == decimal.Truncate(exact) && exact >= min && exact <= max)
                return box((long)exact);
            throw new JsonRecordException($"{path}: {json.GetRawText()} is not an integer in the range {min} to {max}.");
        }
    }

    private sealed class FloatingCodec(bool single) : Codec
    {
        public override void Write(StringBuilder text, object? value)
        {
            double number = single ? (float)value! : (double)value!;
            if (double.IsNaN(number))
                text.Append("\"NaN\"");
            else if (double.IsPositiveInfinity(number))
                text.Append("\"Infinity\"");
            else if (double.IsNegativeInfinity(number))
                text.Append("\"-Infinity\"");
            else if (single)
                text.Append(((float)value!).ToString("R", CultureInfo.InvariantCulture));
            else
                text.Append(number.ToString("R", CultureInfo.InvariantCulture));
        }

        public override object? Read(JsonElement json, string path)
        {
            if (json.ValueKind == JsonValueKind.String)
            {
                double named = json.GetString() switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    _ => throw Mismatch(path, "a number", json),
                };
                return single ? (object)(float)named : named;
            }
            if (json.ValueKind != JsonValueKind.Number)
                throw Mismatch(path, "a number", json);
            if (single)
            {
                if (json.TryGetSingle(out float f) && float.IsFinite(f))
                    return f;
            }
            else if (json.TryGetDouble(out double d) && double.IsFinite(d))
                return d;
            throw new JsonRecordException($"{path}: {json.GetRawText()} is out of range.");
        }
    }

    private sealed class BoolCodec : Codec
    {
        public static readonly BoolCodec Instance = new();

        public override void Write(StringBuilder text, object? value) => text.Append((bool)value! ? "true" : "false");

        public override object? Read(JsonElement json, string path) => json.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Mismatch(path, "true or false", json),
        };
    }

    private sealed class StringCodec : Codec
    {
        public static readonly StringCodec Instance = new();

        public override void Write(StringBuilder text, object? value)
        {
            if (value is null)
            {
                text.Append("null");
                return;
            }
            var s = (string)value;
            text.Append('"');
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                switch (c)
                {
                    case '"': text.Append("\\\""); break;
                    case '\\': text.Append("\\\\"); break;
                    case '\n': text.Append("\\n"); break;
                    case '\r': text.Append("\\r"); break;
                    case '\t': text.Append("\\t"); break;
                    case '\b': text.Append("\\b"); break;
                    case '\f': text.Append("\\f"); break;
                    default:
                        if (c < ' ')
                            text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                            text.Append(c).Append(s[++i]);
                        else if (char.IsSurrogate(c))
                            text.Append('\uFFFD'); // a lone half of a pair is not text any reader accepts
                        else
                            text.Append(c);
                        break;
                }
            }
            text.Append('"');
        }

        public override object? Read(JsonElement json, string path) => json.ValueKind switch
        {
            JsonValueKind.String => ReadText(json, path),
            JsonValueKind.Null => null,
            _ => throw Mismatch(path, "a string", json),
        };

        private static string ReadText(JsonElement json, string path)
        {
            try
            {
                return json.GetString()!;
            }
            catch (InvalidOperationException e)
            {
                throw new JsonRecordException($"{path}: the string is not valid text.", e);
            }
        }
    }

    private static void WriteItems(StringBuilder text, IList items, Codec element)
    {
        text.Append('[');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            element.Write(text, items[i]);
        }
        text.Append(']');
    }

    private sealed class ArrayCodec(Type elementType, Codec element) : Codec
    {
        public override void Write(StringBuilder text, object? value)
        {
            if (value is null)
                text.Append("null");
            else
                WriteItems(text, (IList)value, element);
        }

        public override object? Read(JsonElement json, string path)
        {
            if (json.ValueKind == JsonValueKind.Null)
                return null;
            if (json.ValueKind != JsonValueKind.Array)
                throw Mismatch(path, "an array", json);
            var array = Array.CreateInstance(elementType, json.GetArrayLength());
            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                array.SetValue(element.Read(item, $"{path}[{i}]"), i);
                i++;
            }
            return array;
        }
    }

    private sealed class ListCodec(Type listType, Codec element) : Codec
    {
        public override void Write(StringBuilder text, object? value)
        {
            if (value is null)
                text.Append("null");
            else
                WriteItems(text, (IList)value, element);
        }

        public override object? Read(JsonElement json, string path)
        {
            if (json.ValueKind == JsonValueKind.Null)
                return null;
            if (json.ValueKind != JsonValueKind.Array)
                throw Mismatch(path, "an array", json);
            var list = (IList)Activator.CreateInstance(listType, json.GetArrayLength())!;
            int i = 0;
            foreach (var item in json.EnumerateArray())
                list.Add(element.Read(item, $"{path}[{i++}]"));
            return list;
        }
    }

    private sealed class RecordCodec(Type type) : Codec
    {
        private sealed record Field(string Name, FieldInfo Info, Codec Codec);

        private readonly ConstructorInfo? _constructor = type.GetConstructor(Type.EmptyTypes);
        private Field[] _fields = [];
        private Dictionary<string, Field> _byName = new(StringComparer.Ordinal);

        public bool CanCreate => _constructor is not null;

        public void Init(Dictionary<Type, Codec> pending)
        {
            // Base class fields first; within a class, the order of declaration.
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                chain.Insert(0, t);
            var fields = new List<Field>();
            foreach (var t in chain)
            {
                var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .OrderBy(f => f.MetadataToken);
                foreach (var info in declared)
                {
                    Codec codec;
                    try
                    {
                        codec = ElementCodec(info.FieldType, pending);
                    }
                    catch (NotSupportedException e)
                    {
                        throw new NotSupportedException($"Field {type.Name}.{info.Name}: {e.Message}", e);
                    }
                    fields.Add(new Field(info.Name, info, codec));
                }
            }
            _fields = [.. fields];
            _byName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
        }

        public override void Write(StringBuilder text, object? value)
        {
            if (value is null)
            {
                text.Append("null");
                return;
            }
            text.Append('{');
            for (int i = 0; i < _fields.Length; i++)
            {
                var field = _fields[i];
                if (i > 0)
                    text.Append(',');
                StringCodec.Instance.Write(text, field.Name);
                text.Append(':');
                field.Codec.Write(text, field.Info.GetValue(value));
            }
            text.Append('}');
        }

        public override object? Read(JsonElement json, string path)
        {
            if (json.ValueKind == JsonValueKind.Null)
                return null;
            if (json.ValueKind != JsonValueKind.Object)
                throw Mismatch(path, "an object", json);
            // A fresh record is seen by nobody until it is returned, so it may be filled at once.
            var record = _constructor!.Invoke(null);
            var assignments = new List<Action>();
            PlanOverwrite(json, record, path, assignments);
            foreach (var assign in assignments)
                assign();
            return record;
        }

        /// <summary>
        /// Converts every known key of <paramref name="json"/> and queues its assignment to
        /// <paramref name="target"/>; nothing is assigned here.
        /// </summary>
        public void PlanOverwrite(JsonElement json, object target, string path, List<Action> assignments)
        {
            foreach (var property in json.EnumerateObject())
            {
                if (!_byName.TryGetValue(property.Name, out var field))
                    continue;
                string fieldPath = $"{path}.{field.Name}";
                if (field.Codec is RecordCodec nested && property.Value.ValueKind == JsonValueKind.Object
                    && field.Info.GetValue(target) is { } existing)
                {
                    nested.PlanOverwrite(property.Value, existing, fieldPath, assignments);
                    continue;
                }
                object? value = field.Codec.Read(property.Value, fieldPath);
                var info = field.Info;
                assignments.Add(() => info.SetValue(target, value));
            }
        }
    }
}
