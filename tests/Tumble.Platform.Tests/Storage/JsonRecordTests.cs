/*
 * Pins down how JsonRecord turns plain objects with public fields into JSON and back. The nested
 * record types supply the field kinds, and many tests compare whole JSON strings, so key order and
 * number form count as much as values. Three ways of reading appear: FromJson fills a fresh
 * record, FromJsonOverwrite changes an existing one completely or not at all, and
 * FromJsonFieldByField keeps the good fields and returns a list of problems. SampleEverything
 * gives the failure tests a known starting record.
 */
using System.Globalization;

namespace Tumble.Platform.Tests.Storage;

public class JsonRecordTests
{
    /// <summary>
    /// Field names and their order are the stored form itself: renaming or moving one changes the
    /// text that NewPlayer expects. The four-element default of bonuses shows up as four zeros when
    /// the key is missing.
    /// </summary>
    public class Player
    {
        public int level;
        public int coins;
        public int[] bonuses = new int[4];
        public List<int> stars = [];
        public int lives;
        public int lifeTimestamp;
    }

    public class Base
    {
        public int zeta;
    }

    public class Inner
    {
        public string name = "";
        public int count;
    }

    /// <summary>
    /// Covers scalars, arrays, lists, nested records and nulls. The first names run against the
    /// alphabet (zeta, omega, alpha), so a writer that sorted its keys would fail the order test.
    /// Several expected strings below depend on this exact field list.
    /// </summary>
    public class Everything : Base
    {
        public string omega = "";
        public bool alpha;
        public long big;
        public double ratio;
        public float[] weights = [];
        public List<string> tags = [];
        public Inner inner = new();
        public List<Inner> inners = [];
        public Inner[] innerArray = [];
        public string? missing;
        public List<int>? none;
        public int Property { get; set; } // not a field: not stored
    }

    /// <summary>
    /// The type refers to itself through children, so code that works out a record type's fields
    /// must cope with meeting the same type again inside it.
    /// </summary>
    public class Node
    {
        public int value;
        public List<Node> children = [];
    }

    public class Numbers
    {
        public int i;
        public long l;
        public float f;
        public double d;
    }

    public class Texts
    {
        public string s = "";
    }

    public class DictionaryHolder
    {
        public Dictionary<string, int> map = [];
    }

    private const string NewPlayer = """{"level":1,"coins":300,"bonuses":[3,3,3,3],"stars":[],"lives":10,"lifeTimestamp":0}""";

    [Fact]
    public void A_player_record_has_the_exact_stored_form_and_reads_back()
    {
        var player = new Player { level = 1, coins = 300, bonuses = [3, 3, 3, 3], lives = 10 };
        Assert.Equal(NewPlayer, JsonRecord.ToJson(player));

        var back = JsonRecord.FromJson<Player>("""{"level":7,"coins":12,"bonuses":[0,1,2,3],"stars":[3,3,1],"lives":4,"lifeTimestamp":1700000000}""");
        Assert.Equal(
            """{"level":7,"coins":12,"bonuses":[0,1,2,3],"stars":[3,3,1],"lives":4,"lifeTimestamp":1700000000}""",
            JsonRecord.ToJson(back));
    }

    [Fact]
    public void Keys_follow_declaration_order_with_base_fields_first_and_nesting_round_trips()
    {
        var record = new Everything
        {
            zeta = -5,
            omega = "o",
            alpha = true,
            big = 9_007_199_254_740_993, // not representable as a double
            ratio = 0.1,
            weights = [1.5f, -3.25f],
            tags = ["x", ""],
            inner = new Inner { name = "in", count = 2 },
            inners = [new Inner { name = "a", count = 1 }, new Inner()],
            innerArray = [new Inner { count = 9 }],
            missing = null,
            none = null,
            Property = 42,
        };

        string json = JsonRecord.ToJson(record);

        Assert.Equal(
            """{"zeta":-5,"omega":"o","alpha":true,"big":9007199254740993,"ratio":0.1,"weights":[1.5,-3.25],"tags":["x",""],"inner":{"name":"in","count":2},"inners":[{"name":"a","count":1},{"name":"","count":0}],"innerArray":[{"name":"","count":9}],"missing":null,"none":null}""",
            json);
        var back = JsonRecord.FromJson<Everything>(json);
        Assert.Equal(json, JsonRecord.ToJson(back));
        // Read through a double, this would come back as 9007199254740992.
        Assert.Equal(9_007_199_254_740_993, back.big);
        Assert.Null(back.missing); // the fresh record held "" and [] there
        Assert.Null(back.none);
        Assert.Equal(0, back.Property);
    }

    [Fact]
    public void A_record_type_that_contains_itself_round_trips()
    {
        var tree = new Node { value = 1, children = [new Node { value = 2, children = [new Node { value = 3 }] }, new Node { value = 4 }] };
        string json = JsonRecord.ToJson(tree);
        Assert.Equal("""{"value":1,"children":[{"value":2,"children":[{"value":3,"children":[]}]},{"value":4,"children":[]}]}""", json);
        Assert.Equal(json, JsonRecord.ToJson(JsonRecord.FromJson<Node>(json)));
    }

    /// <summary>
    /// A float is written in its own shortest form, not widened first: 0.1f gives 0.1, not
    /// 0.10000000149011612. 16777217f is already 16777216 before the writer sees it, since a float
    /// has 24 bits of precision. NaN and the infinities have no JSON number form and are written as
    /// strings.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(0f, "0")]
    [InlineData(-3.25f, "-3.25")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(16777217f, "16777216")]
    [InlineData(float.Epsilon, "1E-45")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_are_written_short_in_any_culture_and_read_back_to_the_same_bits(float value, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // writes 1,5 if culture leaked in
        try
        {
            var record = new Numbers { f = value, d = value / 7.0 };
            string json = JsonRecord.ToJson(record);
            // Only the beginning is compared, because the text of d is not listed; its exactness
            // is checked through the bits below. The doubled dollar sign keeps single braces
            // literal.
            Assert.StartsWith($$"""{"i":0,"l":0,"f":{{expected}},"d":""", json);

            var back = JsonRecord.FromJson<Numbers>(json);
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.f));
            Assert.Equal(BitConverter.DoubleToInt64Bits(value / 7.0), BitConverter.DoubleToInt64Bits(back.d));
        }
        finally
        {
            // Put back even when an assert fails, because the thread may go on to run other tests.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// What counts is the value, not the spelling: 3.0 and 1e2 are whole numbers and fit. 1.5 and
    /// 2147483648, one past the largest int, are refused in BadTexts.
    /// </summary>
    [Theory]
    [InlineData("""{"i":3.0}""", 3)]
    [InlineData("""{"i":1e2}""", 100)]
    [InlineData("""{"i":-2147483648}""", int.MinValue)]
    [InlineData("""{"i":2147483647}""", int.MaxValue)]
    public void An_integer_field_takes_any_integral_number_in_range(string json, int expected)
    {
        Assert.Equal(expected, JsonRecord.FromJson<Numbers>(json).i);
    }

    [Fact]
    public void Strings_are_escaped_and_read_back()
    {
        var record = new Texts { s = "a\"b\\c\nd\t\u0001é😀</x>" };
        string json = JsonRecord.ToJson(record);
        // Letters outside the basic plane are written as their escaped pair; any reader joins them.
        Assert.Equal("{\"s\":\"a\\\"b\\\\c\\nd\\t\\u0001é\\uD83D\\uDE00</x>\"}", json);
        Assert.Equal(record.s, JsonRecord.FromJson<Texts>(json).s);

        // Half a surrogate pair is not text; it is written as the replacement character.
        Assert.Equal("a\uFFFDb", JsonRecord.FromJson<Texts>(JsonRecord.ToJson(new Texts { s = "a\uD800b" })).s);
    }

    /// <summary>
    /// The halves of the pair sit at indexes 1048575 and 1048576, on either side of 2^20. If the
    /// writer's piece size changes, they must move so that they still straddle a cut between
    /// pieces.
    /// </summary>
    [Fact]
    public void A_string_too_long_for_one_piece_of_the_writer_is_written_whole()
    {
        // Longer than the 166 million characters the JSON writer takes as one value; a pair split
        // between two pieces stays one character.
        var record = new Texts { s = string.Create(170_000_000, 0, (span, _) => { span.Fill('x'); span[(1 << 20) - 1] = '\uD83D'; span[1 << 20] = '\uDE00'; }) };

        var back = JsonRecord.FromJson<Texts>(JsonRecord.ToJson(record));

        Assert.Equal(record.s, back.s);
    }

    [Fact]
    public void Overwrite_changes_only_the_keys_present()
    {
        var player = new Player { level = 5, coins = 10, bonuses = [1, 2, 3, 4], stars = [3, 3], lives = 7, lifeTimestamp = 99 };
        var bonuses = player.bonuses;

        // The unknown key is skipped together with the whole value nested under it, and the stars
        // list is replaced, not added to: [3,3] becomes [1].
        JsonRecord.FromJsonOverwrite("""{"coins":250,"unknown":[1,{"x":null}],"stars":[1]}""", player);

        Assert.Equal("""{"level":5,"coins":250,"bonuses":[1,2,3,4],"stars":[1],"lives":7,"lifeTimestamp":99}""", JsonRecord.ToJson(player));
        Assert.Same(bonuses, player.bonuses);

        // Missing keys keep a fresh record's own defaults.
        var fresh = JsonRecord.FromJson<Player>("""{"level":3}""");
        Assert.Equal("""{"level":3,"coins":0,"bonuses":[0,0,0,0],"stars":[],"lives":0,"lifeTimestamp":0}""", JsonRecord.ToJson(fresh));
    }

    [Fact]
    public void A_nested_object_is_merged_into_the_nested_record_already_there()
    {
        var record = new Everything { inner = new Inner { name = "keep", count = 1 } };
        var inner = record.inner;

        JsonRecord.FromJsonOverwrite("""{"inner":{"count":5}}""", record);

        Assert.Same(inner, record.inner);
        Assert.Equal("keep", inner.name);
        Assert.Equal(5, inner.count);
    }

    /// <summary>
    /// The first texts are not one well-formed JSON object; the others hold a value that does not
    /// fit its field, such as 2147483648 for an int or 1e400 for a double. A new entry of the
    /// second kind must use a field name of Everything, because an unknown key is skipped and the
    /// read would succeed.
    /// </summary>
    public static TheoryData<string> BadTexts() =>
    [
        "",
        "   ",
        "not json",
        "{",
        """{"zeta":1,}""",
        """{"zeta":1} {"zeta":2}""",
        """{level:1}""",
        "[1,2]",
        "\"text\"",
        "42",
        "null",
        """{"zeta":"1"}""",
        """{"zeta":1.5}""",
        """{"zeta":2147483648}""",
        """{"zeta":null}""",
        """{"zeta":true}""",
        """{"big":1e30}""",
        """{"ratio":1e400}""",
        """{"ratio":"1.5"}""",
        """{"alpha":1}""",
        """{"omega":5}""",
        """{"weights":{}}""",
        """{"weights":[1,"2"]}""",
        """{"tags":[null,3]}""",
        """{"inner":[]}""",
        // A good value first, a bad one after it: nothing may be half applied.
        """{"zeta":2,"omega":"changed","tags":"x"}""",
        """{"zeta":2,"inner":{"name":"changed","count":"x"}}""",
        """{"inners":[{"count":1},{"count":false}]}""",
        """{"omega":"\ud800"}""",
    ];

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Bad_text_fails_clearly_and_leaves_the_record_exactly_as_it_was(string json)
    {
        var record = SampleEverything();
        string before = JsonRecord.ToJson(record);
        var inner = record.inner;

        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonOverwrite(json, record));

        Assert.Equal(before, JsonRecord.ToJson(record));
        Assert.Same(inner, record.inner);
    }

    [Fact]
    public void Every_truncation_of_good_text_fails_and_leaves_the_record_as_it_was()
    {
        var record = SampleEverything();
        string before = JsonRecord.ToJson(record);
        string good = JsonRecord.ToJson(new Everything { zeta = 1, omega = "x", inners = [new Inner { name = "n" }] });
        JsonRecord.FromJson<Everything>(good); // the whole text is good

        // Lengths run from the empty string to the text without its last brace. One record serves
        // for all cuts because each refusal must leave it unchanged.
        for (int length = 0; length < good.Length; length++)
        {
            string cut = good[..length];
            Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonOverwrite(cut, record));
            Assert.Equal(before, JsonRecord.ToJson(record));
        }
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Player>(null!));
    }

    /// <summary>
    /// The expected paths follow the order in the text: inner.count comes before big, although big
    /// is declared first. In the last case the broken key has no usable name, so the problem is
    /// reported at the object itself, $, and zeta after it is still read.
    /// </summary>
    [Theory]
    [InlineData("""{"zeta":2,"omega":"changed","tags":"x"}""", """{"zeta":2,"omega":"changed","alpha":true,"big":5,"ratio":2.5,"weights":[0.5],"tags":["t"],"inner":{"name":"inner","count":3},"inners":[{"name":"i0","count":0}],"innerArray":[],"missing":null,"none":null}""", "$.tags")]
    [InlineData("""{"inner":{"name":"changed","count":"x"},"big":1e30,"ratio":1.25}""", """{"zeta":1,"omega":"before","alpha":true,"big":5,"ratio":1.25,"weights":[0.5],"tags":["t"],"inner":{"name":"changed","count":3},"inners":[{"name":"i0","count":0}],"innerArray":[],"missing":null,"none":null}""", "$.inner.count,$.big")]
    [InlineData("""{"omega":"\ud800","\udc00":1,"zeta":7}""", """{"zeta":7,"omega":"before","alpha":true,"big":5,"ratio":2.5,"weights":[0.5],"tags":["t"],"inner":{"name":"inner","count":3},"inners":[{"name":"i0","count":0}],"innerArray":[],"missing":null,"none":null}""", "$.omega,$")]
    public void Field_by_field_reading_takes_every_good_field_and_names_each_bad_one(string json, string expected, string badPaths)
    {
        var record = SampleEverything();
        var inner = record.inner;

        var problems = JsonRecord.FromJsonFieldByField(json, record);

        Assert.Equal(expected, JsonRecord.ToJson(record));
        Assert.Same(inner, record.inner);
        var paths = badPaths.Split(',');
        Assert.Equal(paths.Length, problems.Count);
        // The colon closes the path, so "$" cannot match a problem at "$.omega".
        for (int i = 0; i < paths.Length; i++)
            Assert.StartsWith(paths[i] + ":", problems[i]);
    }

    /// <summary>
    /// Picking out good fields needs one whole object; without that, this reader throws and changes
    /// nothing, like the all-or-nothing one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1]")]
    [InlineData("null")]
    [InlineData("""{"zeta":1} {"zeta":2}""")]
    public void Field_by_field_reading_of_text_that_is_no_object_changes_nothing(string json)
    {
        var record = SampleEverything();
        string before = JsonRecord.ToJson(record);

        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonFieldByField(json, record));

        Assert.Equal(before, JsonRecord.ToJson(record));
        Assert.Empty(JsonRecord.FromJsonFieldByField(before, new Everything()));
    }

    [Fact]
    public void A_field_type_that_cannot_be_stored_is_a_programming_error()
    {
        // The map is empty here, so the refusal comes from the field's type and not from its
        // contents. The exception is not a JsonRecordException, so code that catches bad text does
        // not hide it.
        var e = Assert.Throws<NotSupportedException>(() => JsonRecord.ToJson(new DictionaryHolder()));
        Assert.Contains("map", e.Message);
    }

    /// <summary>
    /// Builds a new object at each call, so a test may change it freely. Most values differ from
    /// the defaults, so a field wrongly reset would show. The expected strings in the
    /// field-by-field test repeat these values and must change with them.
    /// </summary>
    private static Everything SampleEverything() => new()
    {
        zeta = 1,
        omega = "before",
        alpha = true,
        big = 5,
        ratio = 2.5,
        weights = [0.5f],
        tags = ["t"],
        inner = new Inner { name = "inner", count = 3 },
        inners = [new Inner { name = "i0" }],
        innerArray = [],
    };
}
