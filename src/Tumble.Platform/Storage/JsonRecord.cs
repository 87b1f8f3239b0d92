using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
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
/// (<c>3</c>, <c>3.0</c>, <c>3e0</c>). <see cref="FromJsonOverwrite"/> reads all or nothing:
/// every value is converted first and the fields are assigned only when all of them succeeded, so
/// a failure leaves the record exactly as it was; that suits a reply, which is taken whole or not
/// at all. <see cref="FromJsonFieldByField"/> reads the same keys by the same rules but takes every
/// field that converts and leaves each one that does not: that suits a record kept on disk, where
/// one damaged value must not cost the rest.</para>
/// </remarks>
public static class JsonRecord
{
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var codec = RecordCodecFor(record.GetType());
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            codec.Write(writer, record);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Stored text is never served to a browser: keep quotes and accented letters as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // As deep as the reader goes, so whatever is written reads back; a record that holds
        // itself fails here instead of running out of stack.
        MaxDepth = 64,
    };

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
        using (var document = ParseObject(json))
        {
            var root = document.RootElement;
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

    /// <summary>
    /// Reads a stored record key by key: every known key whose value fits its field is assigned,
    /// and every other one leaves its field as it was, so one damaged value costs that field alone.
    /// </summary>
    /// <returns>What was wrong, one line per field left alone; empty when the text read cleanly.</returns>
    /// <exception cref="JsonRecordException">The text is not a JSON object at all; the record is unchanged.</exception>
    public static IReadOnlyList<string> FromJsonFieldByField(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var codec = RecordCodecFor(record.GetType());
        using (var document = ParseObject(json))
        {
            var problems = new List<string>();
            codec.ReadFields(document.RootElement, record, "$", problems);
            return problems;
        }
    }

    /// <summary>Parses text that must hold one JSON object; the caller disposes the document.</summary>
    private static JsonDocument ParseObject(string json)
    {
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
        var kind = document.RootElement.ValueKind;
        if (kind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new JsonRecordException($"Expected a JSON object but found {Describe(kind)}.");
        }
        return document;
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
            codec = new SequenceCodec(type, type.GetElementType()!, ElementCodec(type.GetElementType()!, pending));
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            codec = new SequenceCodec(type, type.GetGenericArguments()[0], ElementCodec(type.GetGenericArguments()[0], pending));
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
        public abstract void Write(Utf8JsonWriter writer, object? value);

        /// <summary>Converts a JSON value into a new value of the codec's type, touching nothing else.</summary>
        public abstract object? Read(JsonElement json, string path);
    }

    private sealed class IntegerCodec(long min, long max, Func<long, object> box) : Codec
    {
        public override void Write(Utf8JsonWriter writer, object? value)
        {
            if (value is int number)
                writer.WriteNumberValue(number);
            else
                writer.WriteNumberValue((long)value!);
        }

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
        public override void Write(Utf8JsonWriter writer, object? value)
        {
            double number = single ? (float)value! : (double)value!;
            if (double.IsNaN(number))
                writer.WriteStringValue("NaN");
            else if (double.IsPositiveInfinity(number))
                writer.WriteStringValue("Infinity");
            else if (double.IsNegativeInfinity(number))
                writer.WriteStringValue("-Infinity");
            else if (single)
                writer.WriteNumberValue((float)value!);
            else
                writer.WriteNumberValue(number);
        }

        public override object? Read(JsonElement json, string path)
        {
            if (json.ValueKind == JsonValueKind.String)
            {
                double named = json.ValueEquals("NaN") ? double.NaN
                    : json.ValueEquals("Infinity") ? double.PositiveInfinity
                    : json.ValueEquals("-Infinity") ? double.NegativeInfinity
                    : throw Mismatch(path, "a number", json);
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

        public override void Write(Utf8JsonWriter writer, object? value) => writer.WriteBooleanValue((bool)value!);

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

        // Longer strings go to the writer in pieces: it takes no single value of more than about
        // 166 million characters, and a record that was read must be possible to write again.
        private const int Segment = 1 << 20;

        // The writer itself puts the replacement character for half a surrogate pair, which no
        // reader would accept as text.
        public override void Write(Utf8JsonWriter writer, object? value)
        {
            if (value is null)
            {
                writer.WriteNullValue();
                return;
            }
            var text = (string)value;
            if (text.Length <= Segment)
            {
                writer.WriteStringValue(text);
                return;
            }
            for (int at = 0; at < text.Length; at += Segment)
            {
                int length = Math.Min(Segment, text.Length - at);
                writer.WriteStringValueSegment(text.AsSpan(at, length), isFinalSegment: at + length == text.Length);
            }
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

    /// <summary>One-dimensional arrays and <c>List&lt;T&gt;</c>: the same JSON, a different holder.</summary>
    private sealed class SequenceCodec(Type type, Type elementType, Codec element) : Codec
    {
        private readonly bool _isArray = type.IsSZArray;

        public override void Write(Utf8JsonWriter writer, object? value)
        {
            if (value is null)
            {
                writer.WriteNullValue();
                return;
            }
            var items = (IList)value;
            writer.WriteStartArray();
            for (int i = 0; i < items.Count; i++)
                element.Write(writer, items[i]);
            writer.WriteEndArray();
        }

        public override object? Read(JsonElement json, string path)
        {
            if (json.ValueKind == JsonValueKind.Null)
                return null;
            if (json.ValueKind != JsonValueKind.Array)
                throw Mismatch(path, "an array", json);
            int count = json.GetArrayLength();
            IList items = _isArray
                ? Array.CreateInstance(elementType, count)
                : (IList)Activator.CreateInstance(type, count)!;
            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                object? value = element.Read(item, $"{path}[{i}]");
                if (_isArray)
                    items[i] = value;
                else
                    items.Add(value);
                i++;
            }
            return items;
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

        public override void Write(Utf8JsonWriter writer, object? value)
        {
            if (value is null)
            {
                writer.WriteNullValue();
                return;
            }
            writer.WriteStartObject();
            foreach (var field in _fields)
            {
                writer.WritePropertyName(field.Name);
                field.Codec.Write(writer, field.Info.GetValue(value));
            }
            writer.WriteEndObject();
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

        /// <summary>
        /// Assigns every known key of <paramref name="json"/> that converts well to
        /// <paramref name="target"/> at once; a key that does not is left alone and named in
        /// <paramref name="problems"/>.
        /// </summary>
        public void ReadFields(JsonElement json, object target, string path, List<string> problems)
        {
            foreach (var property in json.EnumerateObject())
            {
                string name;
                try
                {
                    name = property.Name;
                }
                catch (InvalidOperationException)
                {
                    problems.Add($"{path}: a key is not valid text.");
                    continue;
                }
                if (!_byName.TryGetValue(name, out var field))
                    continue;
                string fieldPath = $"{path}.{field.Name}";
                if (field.Codec is RecordCodec nested && property.Value.ValueKind == JsonValueKind.Object
                    && field.Info.GetValue(target) is { } existing)
                {
                    nested.ReadFields(property.Value, existing, fieldPath, problems);
                    continue;
                }
                try
                {
                    field.Info.SetValue(target, field.Codec.Read(property.Value, fieldPath));
                }
                catch (JsonRecordException e)
                {
                    problems.Add(e.Message);
                }
                catch (InvalidOperationException)
                {
                    problems.Add($"{fieldPath}: a key inside is not valid text.");
                }
            }
        }
    }
}
