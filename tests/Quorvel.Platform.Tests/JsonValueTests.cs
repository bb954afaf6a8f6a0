/*
 * Pins down how JsonValue reads replies that may be malformed, incomplete or loosely typed. An
 * unreadable reply parses to an empty value, and indexing into an empty value gives another one,
 * so a chain of lookups needs no checks on the way. The conversion to a boolean, integer or text
 * happens at the end of the chain and falls back to false, 0 or an empty text. Repeated keys, and
 * text written with one key left out, are covered too.
 */
namespace Quorvel.Platform.Tests;

public class JsonValueTests
{
    // Each case reads the member "v" of the reply; "{}" leaves it missing.
    [Theory]
    [InlineData("{\"v\":true}", true)]
    [InlineData("{\"v\":false}", false)]
    [InlineData("{\"v\":\"true\"}", true)]
    [InlineData("{\"v\":\"FALSE\"}", false)]
    [InlineData("{\"v\":\"False\"}", false)]
    [InlineData("{\"v\":\"yes\"}", true)]
    [InlineData("{\"v\":\"0\"}", true)]
    [InlineData("{\"v\":0}", true)]
    [InlineData("{\"v\":1}", true)]
    [InlineData("{\"v\":{\"a\":1}}", true)]
    [InlineData("{\"v\":\"\"}", false)]
    [InlineData("{\"v\":null}", false)]
    [InlineData("{}", false)]
    [InlineData("not json", false)]
    public void Booleans(string reply, bool expected) => Assert.Equal(expected, JsonValue.Parse(reply)["v"].AsBool);

    /// <summary>
    /// Fractions are cut towards zero, so 12.9 gives 12 and -3.7 gives -3, not -4. A number too
    /// large for an int is held at the limit, as 1e12 shows. Strings are read as numbers with
    /// spaces and exponents allowed, so " 17 " gives 17 and "1e3" gives 1000. What is not a number,
    /// including true and "NaN", reads as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":42}", 42)]
    [InlineData("{\"v\":12.9}", 12)]
    [InlineData("{\"v\":-3.7}", -3)]
    [InlineData("{\"v\":\"42\"}", 42)]
    [InlineData("{\"v\":\" 17 \"}", 17)]
    [InlineData("{\"v\":\"-8.99\"}", -8)]
    [InlineData("{\"v\":\"1e3\"}", 1000)]
    [InlineData("{\"v\":1e12}", int.MaxValue)]
    [InlineData("{\"v\":\"abc\"}", 0)]
    [InlineData("{\"v\":\"NaN\"}", 0)]
    [InlineData("{\"v\":\"\"}", 0)]
    [InlineData("{\"v\":true}", 0)]
    [InlineData("{\"v\":[1]}", 0)]
    [InlineData("{\"v\":null}", 0)]
    [InlineData("{}", 0)]
    [InlineData("{\"v\":", 0)]
    public void Integers(string reply, int expected) => Assert.Equal(expected, JsonValue.Parse(reply)["v"].AsInt);

    /// <summary>
    /// Strings come back unescaped, while numbers and booleans keep their JSON spelling, hence
    /// "true" and not "True". A null, a missing member and an unreadable reply give an empty string
    /// and not null, so callers can use the result directly.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"hello\"}", "hello")]
    [InlineData("{\"v\":\"\"}", "")]
    [InlineData("{\"v\":\"a \\\"quoted\\\" \\u00e9\"}", "a \"quoted\" é")]
    [InlineData("{\"v\":12.5}", "12.5")]
    [InlineData("{\"v\":true}", "true")]
    [InlineData("{\"v\":null}", "")]
    [InlineData("{}", "")]
    [InlineData("<html>", "")]
    public void Texts(string reply, string expected) => Assert.Equal(expected, JsonValue.Parse(reply)["v"].AsText);

    /// <summary>
    /// One flaw spoils the whole reply: in the case with trailing text the leading object is valid
    /// by itself, yet its member "a" is not readable afterwards. A null reply is accepted and
    /// treated like an empty one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{'a':1}")]
    public void Invalid_replies_read_as_empty_without_throwing(string? reply)
    {
        var v = JsonValue.Parse(reply);

        Assert.False(v.Exists);
        Assert.False(JsonValue.TryParse(reply, out _));
        Assert.False(v["a"].AsBool);
        // The chain mixes names and an index on a value that holds nothing, and still ends in 0
        // instead of an exception.
        Assert.Equal(0, v["list"][0]["id"].AsInt);
        Assert.Equal("", v["a"].AsText);
        Assert.Equal(0, v.Count);
        Assert.Empty(v.Keys);
    }

    [Fact]
    public void Indexing_into_missing_keys_and_indices_never_throws()
    {
        var v = JsonValue.Parse("{\"players\":[{\"name\":\"Ada\",\"coins\":\"250\"}],\"count\":1}");

        Assert.Equal("Ada", v["players"][0]["name"].AsText);
        Assert.Equal(250, v["players"][0]["coins"].AsInt);
        Assert.Equal(1, v["players"].Count);
        Assert.True(v["players"].IsArray);
        // Keys come in the order of the reply, not sorted.
        Assert.Equal(["players", "count"], v.Keys);

        // The list has one entry, so 1 lies just past its end and -1 before its start. A name
        // asked of an array, or an index asked of a number, is treated in the same way as a
        // missing member.
        Assert.False(v["players"][1]["name"].Exists);
        Assert.False(v["players"][-1].Exists);
        Assert.Equal("", v["players"]["name"].AsText);
        Assert.Equal(0, v["count"][0]["x"].AsInt);
        Assert.False(v["nothing"]["deeper"][3].AsBool);
        Assert.False(JsonValue.Empty["x"].Exists);
    }

    /// <summary>
    /// Exists tells a member that is present but null from one that is absent. The readers cannot,
    /// since they give the same fallbacks for both.
    /// </summary>
    [Fact]
    public void A_present_null_exists_but_reads_empty()
    {
        var v = JsonValue.Parse("{\"v\":null}")["v"];

        Assert.True(v.Exists);
        Assert.Equal("", v.AsText);
        Assert.Equal(0, v.AsInt);
    }

    // A repeated key reads with its last value, at any depth, and the rest of the reply still reads.
    [Theory]
    [InlineData("{\"status\":false,\"status\":true,\"message\":\"ok\"}", "status", "true")]
    [InlineData("{\"v\":1,\"v\":\"two\"}", "v", "two")]
    [InlineData("{\"data\":{\"id\":3,\"id\":7},\"data\":{\"id\":9,\"name\":\"Ann\",\"name\":\"Bo\"}}", "data", "{\"id\":9,\"name\":\"Bo\"}")]
    [InlineData("{\"list\":[{\"id\":1,\"id\":2}]}", "list", "[{\"id\":2}]")]
    public void A_repeated_key_reads_with_its_last_value(string reply, string key, string expected)
    {
        // The text of an object or array is compact JSON, so one comparison covers nested repeats
        // as well. In the "data" case the later object counts, and within it the later name, which
        // gives id 9 and name Bo.
        var v = JsonValue.Parse(reply);

        Assert.True(v.IsObject);
        Assert.Equal(expected, v[key].AsText);
    }

    /// <summary>
    /// The outer and inner "status" belong to different objects, so they do not count as a repeat
    /// and both stay readable. The inner "coins" does repeat: the later 12.75 counts, and reading
    /// it as an integer gives 12.
    /// </summary>
    [Fact]
    public void A_sign_in_reply_with_a_repeated_key_still_signs_in()
    {
        var v = JsonValue.Parse("{\"status\":true,\"data\":{\"status\":\"active\",\"coins\":5,\"coins\":12.75,\"token\":\"t\"},\"message\":\"a\",\"message\":\"b\"}");

        Assert.True(v["status"].AsBool);
        Assert.Equal("active", v["data"]["status"].AsText);
        Assert.Equal(12, v["data"]["coins"].AsInt);
        Assert.Equal("b", v["message"].AsText);
        // The repeated "message" is listed once.
        Assert.Equal(["status", "data", "message"], v.Keys);
    }

    /// <summary>
    /// The search goes into nested objects and into objects within arrays, and the remaining
    /// members keep their order. An unreadable reply gives an empty text, not the raw input, so a
    /// caller that writes the result to a log does not pass on text that could not be searched.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":true,\"data\":{\"token\":\"secret\",\"name\":\"Ann\"}}", "{\"status\":true,\"data\":{\"name\":\"Ann\"}}")]
    [InlineData("{\"token\":\"secret\",\"list\":[{\"token\":\"x\",\"a\":1}]}", "{\"list\":[{\"a\":1}]}")]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    [InlineData("not json", "")]
    public void A_key_is_left_out_of_the_text_at_any_depth(string reply, string expected)
    {
        var v = JsonValue.Parse(reply);

        Assert.Equal(expected, v.TextWithout("token"));
        // The reply itself keeps the member.
        if (reply.Contains("secret", StringComparison.Ordinal)) Assert.Contains("secret", v.AsText, StringComparison.Ordinal);
    }
}
