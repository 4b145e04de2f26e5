/*
 * Pins down the text Json writes from an object's fields, and what its reader accepts, leaves at a
 * default or refuses. The static constructor registers the sample types with JsonTypes first,
 * because a record type that was not added fails in both directions. Bad input to the reader must
 * give false and a message, while writing an unregistered type throws.
 */
using System.Text;
using System.Numerics;
using Mox.Engine.Json;

namespace Engine.Tests;

public class JsonTests
{
    /// <summary>
    /// Runs once, before the first test instance is made, so the registrations are in place
    /// whichever test goes first.
    /// </summary>
    static JsonTests()
    {
        JsonTypes.Add<Inner>();
        JsonTypes.Add<Base>();
        JsonTypes.Add<Sample>();
    }

    /// <summary>
    /// The gap between 0 and 3 makes the written form visible: Angry is written as its value 3, not
    /// as its position 1. The reader also takes the name "Angry".
    /// </summary>
    public enum Mood { Calm = 0, Angry = 3 }

    public class Inner
    {
        public int level;
        public double kill;
    }

    public class Base
    {
        public int baseField = 7;
    }

    public class Sample : Base
    {
        public double zero;
        public double whole = 12;
        public double half = 1.5;
        public double huge = 1.5e20;
        public double tiny = 1e-7;
        /// <summary>
        /// Expected as 0.1; widening the float to double before formatting would give
        /// 0.10000000149011612.
        /// </summary>
        public float f = 0.1f;
        public int n = -42;
        /// <summary>
        /// This is 2^53 + 1, which a double cannot hold: a writer that passed longs through double
        /// would print 9007199254740992.
        /// </summary>
        public long big = 9007199254740993;
        public bool yes = true;
        public string text = "a\"b\\c\nd\u0001é😀";
        public string? none;
        public List<Inner>? absent;
        public List<Inner> items = new() { new Inner { level = 2, kill = 3 } };
        public int[] arr = { 1, 2 };
        public Mood mood = Mood.Angry;
        public Vector3 v = new(1, 0.5f, -2);
        public Dictionary<string, object?> map = new() { ["k"] = 1, ["s"] = "x" };
        /// <summary>
        /// This field and the two below must stay out of the text: one is marked NonSerialized, one
        /// is readonly and one is static. The expected string in the writer test has none of them.
        /// </summary>
        [NonSerialized] public int skipped = 99;
        public readonly int fixedValue = 5;
        public static int shared = 3;
    }

    [Fact]
    public void Writer_keeps_declaration_order_base_first_and_the_number_forms()
    {
        var json = Json.ToJson(new Sample());
        Assert.Equal(
            "{\"baseField\":7,\"zero\":0.0,\"whole\":12.0,\"half\":1.5,\"huge\":1.5E+20,\"tiny\":1E-07,\"f\":0.1,\"n\":-42," +
            "\"big\":9007199254740993,\"yes\":true,\"text\":\"a\\\"b\\\\c\\nd\\u0001é😀\",\"none\":null,\"absent\":null," +
            "\"items\":[{\"level\":2,\"kill\":3.0}],\"arr\":[1,2],\"mood\":3,\"v\":{\"x\":1.0,\"y\":0.5,\"z\":-2.0},\"map\":{\"k\":1,\"s\":\"x\"}}",
            json);
    }

    /// <summary>
    /// Whole values keep a ".0", so 250 is written as 250.0 and stays recognisable as a double.
    /// JSON has no NaN or infinity, so NaN becomes 0.0 and positive infinity becomes the largest
    /// finite double.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0.0")]
    [InlineData(250.0, "250.0")]
    [InlineData(1500.0, "1500.0")]
    [InlineData(-3.0, "-3.0")]
    [InlineData(1e20, "1E+20")]
    [InlineData(123456789012345680000.0, "1.2345678901234568E+20")]
    [InlineData(0.1, "0.1")]
    [InlineData(double.NaN, "0.0")]
    [InlineData(double.PositiveInfinity, "1.7976931348623157E+308")]
    public void Doubles_always_carry_a_fraction_or_an_exponent(double value, string expected)
    {
        Assert.Equal(expected, JsonWriter.FormatDouble(value));
    }

    [Fact]
    public void Reader_round_trips_keeps_defaults_for_missing_keys_and_skips_unknown_ones()
    {
        var text = Json.ToJson(new Sample { zero = 3.25, n = 8, text = "x\ty", mood = Mood.Calm, items = new() { new Inner { level = 9, kill = 1e20 } } });
        Assert.True(Json.TryFromJson<Sample>(text, out var back, out var err), err);
        Assert.Equal(3.25, back!.zero);
        Assert.Equal(8, back.n);
        Assert.Equal("x\ty", back.text);
        Assert.Equal(Mood.Calm, back.mood);
        // Index 0 holds the written 1e20, not the 3 from Sample's initializer, so a list that is
        // read replaces the default list instead of being appended to it.
        Assert.Equal(1e20, back.items[0].kill);
        Assert.Null(back.absent);
        Assert.Equal(new Vector3(1, 0.5f, -2), back.v);

        // Only n and mood are known keys here. The nested unknown value must be skipped whole for
        // mood after it to be read, and items keeps the single entry from its initializer.
        Assert.True(Json.TryFromJson<Sample>("{\"n\":5,\"unknown\":{\"deep\":[1,2,{}]},\"mood\":\"Angry\"}", out var partial, out err), err);
        Assert.Equal(5, partial!.n);
        Assert.Equal(12.0, partial.whole);
        Assert.Equal(Mood.Angry, partial.mood);
        Assert.Single(partial.items);
    }

    [Fact]
    public void Reader_honours_a_byte_order_mark_and_integral_doubles_for_ints()
    {
        // 12.0 fits an int because its fraction is zero; the same field refuses 1.5 in the
        // bad-text cases below.
        Assert.True(Json.TryFromJson<Inner>("\uFEFF {\"level\": 12.0, \"kill\": 4}", out var v, out _));
        Assert.Equal(12, v!.level);
        Assert.Equal(4.0, v.kill);
    }

    /// <summary>
    /// Some cases break the grammar, such as a trailing comma, a leading zero or text after the
    /// value. Others are valid JSON that does not fit Inner: 3000000000 exceeds the int maximum of
    /// 2147483647, 1e400 exceeds the double range, and null cannot go into an int. Only one byte
    /// order mark is skipped, so a second one is an error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"level\":1,}")]
    [InlineData("[1,]")]
    [InlineData("{\"level\":01}")]
    [InlineData("{\"level\":1} x")]
    [InlineData("{\"level\":nul}")]
    [InlineData("{\"level\":\"1\"}")]
    [InlineData("{\"level\":1.5}")]
    [InlineData("{\"level\":3000000000}")]
    [InlineData("{\"level\":null}")]
    [InlineData("{\"kill\":1e400}")]
    [InlineData("{\"kill\":true}")]
    [InlineData("[]")]
    [InlineData("{\"a\":\"\u0001\"}")]
    [InlineData("{\"a\":\"\\x\"}")]
    [InlineData("\uFEFF")]
    [InlineData("\uFEFF\uFEFF{\"level\":1}")]
    public void Reader_reports_bad_text_instead_of_throwing(string text)
    {
        Assert.False(Json.TryFromJson<Inner>(text, out var v, out var err));
        Assert.Null(v);
        Assert.False(string.IsNullOrEmpty(err));
    }

    public class NeverAdded { public int level; }
    public class HoldsNeverAdded { public List<NeverAdded> rows = new(); public NeverAdded? one; }

    [Fact]
    public void A_record_type_the_program_never_added_is_a_failure_naming_it_not_a_guess()
    {
        // Adding the holder succeeds although its field type was not added; the failure comes only
        // when a value of that type has to be read.
        JsonTypes.Add<HoldsNeverAdded>();
        Assert.False(Json.TryFromJson<NeverAdded>("{\"level\":1}", out _, out var err));
        Assert.Contains("NeverAdded", err);
        Assert.False(Json.TryFromJson<HoldsNeverAdded>("{\"rows\":[{\"level\":1}]}", out _, out err));
        Assert.Contains("$.rows: NeverAdded", err);
        Assert.False(Json.TryFromJson<HoldsNeverAdded>("{\"one\":{\"level\":1}}", out _, out err));
        Assert.Contains("$.one: NeverAdded", err);
        // Null and absent values need no type at all.
        Assert.True(Json.TryFromJson<HoldsNeverAdded>("{\"one\":null}", out var held, out err), err);
        Assert.Null(held!.one);
        var write = Assert.Throws<InvalidOperationException>(() => Json.ToJson(new NeverAdded()));
        Assert.Contains("NeverAdded", write.Message);
    }

    [Fact]
    public void Reader_names_the_path_of_a_bad_value_and_survives_deep_nesting()
    {
        Assert.False(Json.TryFromJson<Sample>("{\"items\":[{\"level\":1},{\"level\":\"two\"}]}", out _, out var err));
        Assert.Contains("items[1].level", err);

        // The reader must stop at a depth limit with an error, since a stack overflow from
        // unbounded recursion would end the whole test process and could not be caught.
        var deep = new string('[', 5000) + new string(']', 5000);
        Assert.False(Json.TryParse(deep, out _, out err));
        Assert.Contains("deep", err);
    }

    /// <summary>
    /// Each row pairs a description, used as the assertion message, with raw bytes.
    /// Encoding.Unicode.GetBytes adds no mark, so the UTF-16 row reaches the reader as ASCII
    /// characters with zero bytes between them.
    /// </summary>
    public static TheoryData<string, byte[]> BadBytes => new()
    {
        { "invalid UTF-8 in a string", [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)'}'] },
        { "a truncated multi-byte character", [(byte)'"', 0xE2, 0x82, (byte)'"'] },
        { "UTF-16 without a mark", Encoding.Unicode.GetBytes("{\"level\":1}") },
        { "NaN", Encoding.UTF8.GetBytes("{\"kill\":NaN}") },
        { "100 000 levels deep", Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000)) },
        { "only a byte-order mark", [0xEF, 0xBB, 0xBF] },
        { "two byte-order marks", [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}'] },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bytes_that_are_not_strict_json_in_utf8_are_refused(string name, byte[] bytes)
    {
        Assert.False(Json.TryParse(bytes, out var node, out var err), name);
        Assert.True(node.isNull);
        Assert.False(string.IsNullOrEmpty(err));
    }

    [Fact]
    public void Utf8_bytes_with_a_byte_order_mark_read_like_text()
    {
        // Inner has no name field, so the typed read skips that key, while the node read further
        // down still finds it and shows that multi-byte characters decode intact.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"level\":7,\"kill\":2.5,\"name\":\"Ræx 🦖\"}")];
        Assert.True(Json.TryFromJson<Inner>(bytes, out var v, out var err), err);
        Assert.Equal(7, v!.level);
        Assert.Equal(2.5, v.kill);
        Assert.True(Json.TryParse(bytes, out var node, out _));
        Assert.Equal("Ræx 🦖", node.GetString("name"));
    }
}
