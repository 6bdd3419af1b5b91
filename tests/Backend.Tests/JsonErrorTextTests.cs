/*
 * Lets System.Text.Json fail on real input and checks that JsonErrorText.Describe turns the
 * exception into a single line that starts with a line number counted from 1.
 */
using System.Text.Json;

namespace Backend.Tests;

public sealed class JsonErrorTextTests
{
    [Theory]
    [InlineData("{\"a\":\n  tru}", "2: 'tru}' is an invalid JSON literal. Expected the literal 'true'. (at $.a)")]
    [InlineData("{\"a b\": \"x\"}", "1: The JSON value could not be converted to System.Int32. (at $['a b'])")]
    public void TheReaderErrorGetsOneLineCountedFromOne(string json, string described)
    {
        var error = Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<Dictionary<string, int>>(json));
        // Taking '1' from the first digit gives the reader's number: '2' becomes 1. This holds
        // only while the expected line has one digit.
        Assert.Contains("LineNumber: " + (described[0] - '1'), error.Message, StringComparison.Ordinal); // the reader counts from 0

        Assert.Equal(described, JsonErrorText.Describe(error));
    }
}
