/*
 * Checks that RecordText turns records with public fields into compact JSON and back. Writing is
 * compared with exact texts, so field order, number format and escaping are all part of the
 * contract. Reading is strict about syntax and types and answers null for the whole text when
 * anything is wrong, but it tolerates missing and unknown members. The record types come from the
 * fixtures in the same namespace.
 */
using System.Text.Json;

namespace Driftwall.Engine.Tests.Records;

public class RecordTextTests
{
    /// <summary>
    /// Each row holds a label, a record and its exact text. The record is typed as object so that
    /// one test can serve unrelated types; the text fixes the order of the fields, with those of a
    /// base class ahead of the derived ones.
    /// </summary>
    public static TheoryData<string, object, string> StoredTexts => new()
    {
        { "Config", new Config { sPap = "A", spMats = "B", CPMType = "" }, """{"sPap":"A","spMats":"B","CPMType":""}""" },
        {
            "PaperInf",
            new PaperInf
            {
                cpt1 = "T1", c1col1 = "FF0000FF", c1col2 = "00FF00FF", cpt2 = "T2", c2col1 = "0000FFFF", c2col2 = "FFFFFFFF",
                bCol = "808080FF", blurIt = 2, bloomam = 1.5f, pLightCol = "", fullRes = "Half",
            },
            """{"cpt1":"T1","c1col1":"FF0000FF","c1col2":"00FF00FF","cpt2":"T2","c2col1":"0000FFFF","c2col2":"FFFFFFFF","bCol":"808080FF","blurIt":2,"bloomam":1.5,"pLightCol":"","fullRes":"Half"}"""
        },
        { "User", new User { credits = 120, TruckList = ["A", "B"] }, """{"credits":120,"TruckList":["A","B"]}""" },
        { "Prises", new Prises { PrisesTruck = [new TruckPrise { truckmodel = "A", prise = 100 }] }, """{"PrisesTruck":[{"truckmodel":"A","prise":100}]}""" },
        { "TrackInf", new TrackInf { ttm = 12.345f, bonus = 3, adp = true }, """{"ttm":12.345,"bonus":3,"adp":true}""" },
        { "declaration order", new Scrambled(), """{"zeta":"z","alpha":1,"mid":"m","beta":2}""" },
        { "fields only", new WithDefaults(), """{"name":"unnamed","count":3,"scale":0.25,"tags":["t"]}""" },
        { "base fields first", new DerivedRecord(), """{"baseFirst":"b","baseSecond":2,"derived":"d"}""" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void A_record_is_written_exactly_as_stored_and_reads_back_to_the_same_text(string kind, object record, string text)
    {
        Assert.Equal(text, RecordText.Write(record));

        // The record's type is known only at run time, so the generic Read is closed over it by
        // reflection. Finding it by name alone needs Read to have a single public overload, as
        // GetMethod throws on an ambiguous match.
        var readBack = typeof(RecordText).GetMethod(nameof(RecordText.Read))!.MakeGenericMethod(record.GetType()).Invoke(null, [text]);
        Assert.NotNull(readBack);
        Assert.IsType(record.GetType(), readBack);
        Assert.Equal(text, RecordText.Write(readBack));
        // The row's name labels the case in the test list only.
        _ = kind;
    }

    [Fact]
    public void Null_texts_are_written_as_empty_texts()
    {
        // The null! gets a null past the compiler's check, as a caller could. Null is written as
        // "" both in a field and inside a list, so the stored text never holds a null here.
        var text = RecordText.Write(new Config { sPap = null!, spMats = "B", CPMType = null! });
        Assert.Equal("""{"sPap":"","spMats":"B","CPMType":""}""", text);
        Assert.Equal("""{"credits":0,"TruckList":["","x"]}""", RecordText.Write(new User { TruckList = [null!, "x"] }));
    }

    /// <summary>
    /// Holds values that suffer from a detour through too few digits or through text: the extremes,
    /// the smallest subnormal, negative zero, and 16777217, which as a float is already rounded to
    /// 16777216.
    /// </summary>
    public static TheoryData<float> AwkwardFloats => new()
    {
        0.1f, 1f / 3f, 1e-7f, float.MaxValue, float.MinValue, float.Epsilon, -0f, 0f, 16777217f, 0.3f, 123456.79f, -2.5e-38f, 59.999f,
    };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void A_float_reads_back_to_the_same_32_bit_value(float value)
    {
        var text = RecordText.Write(new TrackInf { ttm = value });
        var read = RecordText.Read<TrackInf>(text);

        Assert.NotNull(read);
        // Bits are compared because -0f == 0f is true, so an ordinary comparison would miss a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read.ttm));
        // The stored number must be a plain JSON number, which any reader accepts.
        Assert.Equal(JsonValueKind.Number, JsonDocument.Parse(text).RootElement.GetProperty("ttm").ValueKind);
    }

    /// <summary>
    /// Shortest means the fewest digits that still identify the float. Widened to double first,
    /// 0.1f would come out as 0.10000000149011612.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(12.345f, "12.345")]
    [InlineData(2f, "2")]
    public void A_float_is_written_as_its_shortest_number(float value, string number) =>
        Assert.Equal($$"""{"ttm":{{number}},"bonus":0,"adp":false}""", RecordText.Write(new TrackInf { ttm = value }));

    [Fact]
    public void Missing_members_keep_the_new_records_defaults_and_unknown_ones_are_ignored()
    {
        // Only count matches a field, so it alone changes. The reader has to skip the unknown
        // nested object as a whole to reach the end of the text.
        var read = RecordText.Read<WithDefaults>("""{"count":5,"colour":"FF0000FF","nested":{"a":[1,2]}}""");

        Assert.NotNull(read);
        Assert.Equal(("unnamed", 5, 0.25f), (read.name, read.count, read.scale));
        Assert.Equal(["t"], read.tags);

        // An empty object is a valid record with its defaults, unlike an empty text, which reads
        // as no record.
        var empty = RecordText.Read<WithDefaults>("{}");
        Assert.NotNull(empty);
        Assert.Equal(("unnamed", 3), (empty.name, empty.count));
    }

    /// <summary>
    /// The rows cover blank texts, cut-off or lax JSON, a root that is not an object, and members
    /// of the wrong type. 99999999999 is above the int limit of 2147483647. In the cut-off rows
    /// credits is complete before the error comes, so a partly filled record must not be returned.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\t")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("""{"credits":12""")]
    [InlineData("""{"credits":12,"TruckList":["A",""")]
    [InlineData("""{"credits":12}x""")]
    [InlineData("""{'credits':12}""")]
    [InlineData("""{"credits":12,}""")]
    [InlineData("""{"credits":12 /* note */}""")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("true")]
    [InlineData("""{"credits":"12"}""")]
    [InlineData("""{"credits":1.5}""")]
    [InlineData("""{"credits":99999999999}""")]
    [InlineData("""{"credits":true}""")]
    [InlineData("""{"TruckList":"A"}""")]
    [InlineData("""{"TruckList":[1,2]}""")]
    [InlineData("""{"TruckList":{"A":1}}""")]
    public void A_text_that_is_not_a_user_record_reads_as_no_record(string text) =>
        Assert.Null(RecordText.Read<User>(text));

    [Theory]
    [InlineData("""{"sPap":5}""")]
    [InlineData("""{"sPap":["A"]}""")]
    [InlineData("""{"sPap":{}}""")]
    public void A_number_or_structure_where_a_text_belongs_reads_as_no_record(string text) =>
        Assert.Null(RecordText.Read<Config>(text));

    /// <summary>
    /// An error inside one list element rejects the outer record too; the element is not simply
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("""{"PrisesTruck":[{"truckmodel":"A","prise":"x"}]}""")]
    [InlineData("""{"PrisesTruck":["A"]}""")]
    [InlineData("""{"PrisesTruck":[{"truckmodel":"A","prise":100}""")]
    public void A_bad_nested_record_reads_as_no_record(string text) =>
        Assert.Null(RecordText.Read<Prises>(text));

    /// <summary>
    /// The surrogate is joined on as a raw character, not as a JSON escape. Half a surrogate pair
    /// is not valid Unicode text and has no UTF-8 form.
    /// </summary>
    [Fact]
    public void A_text_with_a_lone_surrogate_reads_as_no_record() =>
        Assert.Null(RecordText.Read<Config>("{\"sPap\":\"" + '\uD800' + "\"}"));

    [Fact]
    public void A_null_text_member_reads_as_an_empty_text()
    {
        // Null becomes "" on reading as it does on writing, so code that uses the fields meets no
        // null from a stored text.
        var read = RecordText.Read<Config>("""{"sPap":null,"spMats":"B"}""");
        Assert.NotNull(read);
        Assert.Equal(("", "B"), (read.sPap, read.spMats));
    }

    /// <summary>
    /// The second value is the part that must appear unescaped in the output. Quotes and
    /// backslashes are left out of it because JSON requires them escaped, and the control-character
    /// row has no such part, hence its null.
    /// </summary>
    [Theory]
    [InlineData("Café Šumava 日本語 😀", "Café Šumava 日本語")]
    [InlineData("quote \" backslash \\ slash / <tag> & 'x'", "<tag> & 'x'")]
    [InlineData("line\nbreak\ttab\u0001", null)]
    public void Any_text_round_trips_as_standard_json_without_needless_escapes(string value, string? keptAsIs)
    {
        var text = RecordText.Write(new Config { sPap = value });

        // A separate JSON reader checks the text first, since a writer and reader sharing the same
        // mistake would still agree with each other.
        Assert.Equal(value, JsonDocument.Parse(text).RootElement.GetProperty("sPap").GetString());
        Assert.Equal(value, RecordText.Read<Config>(text)?.sPap);
        if (keptAsIs is not null)
            Assert.Contains(keptAsIs, text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', text);
    }

    [Fact]
    public void A_nan_bloom_amount_is_still_written_and_read_back()
    {
        // JSON has no number for NaN, so this asks only that RecordText can read its own output,
        // whatever form that takes.
        var text = RecordText.Write(new PaperInf { bloomam = float.NaN });
        Assert.True(float.IsNaN(RecordText.Read<PaperInf>(text)!.bloomam));
    }
}
