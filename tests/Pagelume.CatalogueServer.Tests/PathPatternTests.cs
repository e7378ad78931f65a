/*
 * Tests two static functions on plain strings, without a server: PathPattern.Matches for paths and
 * ApiQuery.BookId for query strings.
 */
using Pagelume.CatalogueServer.Faults;

namespace Pagelume.CatalogueServer.Tests;

public sealed class PathPatternTests
{
    [Theory]
    [InlineData("", "/anything", true)]
    [InlineData("/files/", "/files/1/kiwi.png", true)]
    [InlineData("/files/", "/filesx", false)]
    [InlineData("/files/*.png", "/files/kiwi.png", true)]
    [InlineData("/files/*.png", "/files/1/kiwi.png", false)]
    [InlineData("/files/**.png", "/files/1/kiwi.png", true)]
    [InlineData("/files/**/*.mp3", "/files/1/kiwi.mp3", true)]
    [InlineData("/files/**/*.mp3", "/files/1/kiwi.png", false)]
    [InlineData("/files/?/kiwi.png", "/files/1/kiwi.png", true)]
    [InlineData("/files/?/kiwi.png", "/files/12/kiwi.png", false)]
    [InlineData("/files/targets/Book1_*", "/files/targets/Book1_Unit_2.dat", true)]
    public void Prefix_or_glob(string pattern, string path, bool matches)
    {
        Assert.Equal(matches, PathPattern.Matches(pattern, path));
    }

    /// <summary>
    /// Null means that no book was named, an empty string that it was named without a value. In
    /// ?time=5?book=4 the book comes after the second question mark and is ignored.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("?time=5", null)]
    [InlineData("?book=3?time=5", "3")]
    [InlineData("?time=5&book=4", "4")]
    [InlineData("?time=5?book=4", null)]
    [InlineData("?book=%C4%81", "ā")]
    [InlineData("?book", "")]
    public void Book_id_is_read_from_the_part_before_the_second_question_mark(string query, string? book)
    {
        Assert.Equal(book, ApiQuery.BookId(query));
    }
}
