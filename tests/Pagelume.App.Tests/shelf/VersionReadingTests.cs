/*
 * Holds the two ways of reading a version to one result, because the app gets versions from both
 * the book list and a book's details. Each case puts one JSON value through both readers.
 */
using System.Text.Json.Nodes;
using Pagelume.App.catalogue;

namespace Pagelume.App.Tests.shelf;

/// <summary>A version text reads as the same number in the book list and in a book's details.</summary>
public sealed class VersionReadingTests
{
    [Theory]
    [InlineData("5", 5)]
    [InlineData("\"5\"", 5)]
    [InlineData("\" 07 \"", 7)]
    [InlineData("\"-2\"", -2)]
    [InlineData("2147483647", int.MaxValue)]
    public void The_list_and_the_details_read_a_version_alike(string json, int expected)
    {
        // The value is pasted in as raw JSON, so 5 becomes a number and "5" with its quotes a
        // string.
        var o = JsonNode.Parse("{\"version\":" + json + "}")!.AsObject();

        var inList = BookVersion.Parse(CatalogueJson.RequiredText(o, "version"));
        var inDetails = CatalogueJson.Version32(o, "version");

        Assert.Equal(expected, inList);
        Assert.Equal(inList, inDetails);
    }

    [Theory]
    [InlineData("\"five\"")]
    [InlineData("\"2147483648\"")]
    [InlineData("\"\"")]
    public void A_version_that_is_no_number_is_refused_by_both(string json)
    {
        // 2147483648 is one above int.MaxValue. Assert.Throws wants the exact type, so an
        // OverflowException would fail the test.
        var o = JsonNode.Parse("{\"version\":" + json + "}")!.AsObject();

        Assert.Throws<FormatException>(() => BookVersion.Parse(CatalogueJson.RequiredText(o, "version")));
        Assert.Throws<FormatException>(() => CatalogueJson.Version32(o, "version"));
    }
}
