/*
 * Checks that the JSON reader gives values with their source position and order, and refuses bad
 * text with a path, a line and a column. Strict refuses trailing commas and comments, which
 * Authored accepts; both refuse duplicate keys, lone surrogates and trailing content. The fixed
 * cases pin exact places, and a random test then damages a valid text to show that
 * JsonReadException is the one way to fail.
 */
using System.Text;
using CsCheck;
using Sidestep.Platform.Json;

namespace Sidestep.Platform.Tests.Json;

public sealed class StrictJsonReaderTests
{
    /// <summary>
    /// The expected positions below depend on the exact spaces and line feeds in this text.
    /// </summary>
    private const string Sample = "{\n  \"materials\": { \"Sand\": { \"color\": \"#F7E3A8\" } },\n  \"objects\": [ { \"name\": \"World\", \"position\": [4, 0, 2.5], \"active\": true, \"tag\": null } ]\n}";

    [Fact]
    public void Values_keep_their_line_position_and_authored_order()
    {
        var root = StrictJsonReader.Parse(Sample, JsonReadOptions.Strict);
        Assert.Equal(["materials", "objects"], root.Members.Select(m => m.Name));
        var world = root.Members[1].Value.Items[0];
        Assert.Equal((3, 16), (world.Line, world.Column));
        // A number is available as its written text, so the reader does not force a numeric type
        // on it.
        Assert.Equal("2.5", world.Members[1].Value.Items[2].Text);
        Assert.Equal((3, 18), (world.Members[0].Line, world.Members[0].Column));
    }

    /// <summary>
    /// The path names what was being read: after "[1, 2, " that is the missing element, $.a[2]. For
    /// a fault in a member name, such as a duplicate or a lone surrogate, it is the enclosing
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": 1, }", false, "$")]
    [InlineData("{ \"a\": [1, 2, ] }", false, "$.a[2]")]
    [InlineData("// note\n{ }", false, "$")]
    [InlineData("{ \"a\": { \"b\": 1, \"b\": 2 } }", true, "$.a")]
    [InlineData("{ \"a\": \"\\ud800\" }", true, "$.a")]
    [InlineData("{ \"a\\udfff\": 1 }", true, "$")]
    [InlineData("{ \"a\": 1 } 2", true, "$")]
    [InlineData("", true, "$")]
    public void Faults_carry_the_path_of_the_value_being_read(string json, bool alsoWhenAuthored, string path)
    {
        var strict = Assert.Throws<JsonReadException>(() => StrictJsonReader.Parse(json, JsonReadOptions.Strict));
        Assert.Equal(path, strict.JsonPath);
        if (alsoWhenAuthored)
        {
            Assert.Throws<JsonReadException>(() => StrictJsonReader.Parse(json, JsonReadOptions.Authored));
        }
        else
        {
            // No assertion is needed, as an exception would fail the test.
            StrictJsonReader.Parse(json, JsonReadOptions.Authored);
        }
    }

    [Fact]
    public void Positions_count_characters_not_bytes()
    {
        // The stray x is the 15th character but the 17th byte, because ä and ü take two bytes each
        // in UTF-8.
        var ex = Assert.Throws<JsonReadException>(() => StrictJsonReader.Parse("{ \"näme\": \"ü\" x }", JsonReadOptions.Strict));
        Assert.Equal((1, 15), (ex.Line, ex.Column));
    }

    [Fact]
    public void A_byte_that_is_not_utf8_is_placed()
    {
        var bytes = Encoding.UTF8.GetBytes("{\n  \"a\": \"xy\" }");
        bytes[10] = 0xFF;
        var ex = Assert.Throws<JsonReadException>(() => StrictJsonReader.Parse(bytes, JsonReadOptions.Strict));
        Assert.Equal((2, 9), (ex.Line, ex.Column));
        Assert.Contains("not UTF-8", ex.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// The fault is the cut-off literal "tru". Messages may end up in logs, so the text after it
    /// must not be carried along.
    /// </summary>
    [Fact]
    public void A_reason_quotes_at_most_a_few_characters_of_the_text()
    {
        var ex = Assert.Throws<JsonReadException>(() => StrictJsonReader.Parse("{ \"a\": tru, \"secret\": \"0123456789abcdef\" }", JsonReadOptions.Strict));
        Assert.DoesNotContain("0123", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Mutated_text_is_read_or_refused_with_a_place_never_anything_else()
    {
        // These are JSON escapes, not the characters themselves, so an edit can break an escape or
        // split the surrogate pair.
        var baseText = Encoding.UTF8.GetBytes(Sample.Replace("World", "W\\u00f6rld\\ud83d\\ude00", StringComparison.Ordinal));
        Gen.Select(Gen.Int[0, baseText.Length - 1], Gen.Byte, Gen.Int[0, 2]).Array[1, 6].Sample(edits =>
        {
            var bytes = baseText.ToList();
            foreach (var (at, value, how) in edits)
            {
                // Positions were drawn for the undamaged length; earlier removals may have
                // shortened the list, so the index is pulled back to the last byte.
                var i = Math.Min(at, bytes.Count - 1);
                switch (how)
                {
                    case 0: bytes[i] = value; break;
                    case 1: bytes.Insert(i, value); break;
                    default: if (bytes.Count > 1) { bytes.RemoveAt(i); } break;
                }
            }

            foreach (var options in new[] { JsonReadOptions.Strict, JsonReadOptions.Authored })
            {
                // Damaged text may still be valid, so success is accepted. Another exception type
                // is not caught and fails the sample.
                try
                {
                    StrictJsonReader.Parse(bytes.ToArray(), options);
                }
                catch (JsonReadException ex)
                {
                    Assert.True(ex.Line >= 1 && ex.Column >= 1);
                    Assert.True(ex.Message.Length < 260, ex.Message);
                }
            }
        }, iter: 3000);
    }
}
