/*
 * Checks how ListVersion.Matches compares an If-None-Match header with a list's tag: any entry may
 * match, and the weak mark does not count.
 */
using Lunetra.OrderServer.Commands;
using Microsoft.Extensions.Primitives;

namespace Lunetra.OrderServer.Tests.Commands;

public sealed class ListVersionTests
{
    private static readonly string Tag = ListVersion.Of("1@1@11007@Gül@@1,00@1,00@Yeni@gul\n"u8.ToArray());

    // {tag} stands for the list's own tag, {opaque} for it without its weak mark.
    [Theory]
    [InlineData("{tag}", true)]
    [InlineData("{opaque}", true)]
    [InlineData("*", true)]
    [InlineData("\"baska\", {tag}", true)]
    [InlineData("\"baska\",{tag}", true)]
    [InlineData("kirik, {tag}", true)]
    [InlineData("", false)]
    [InlineData("\"baska\"", false)]
    [InlineData("W/\"baska\"", false)]
    [InlineData("{opaque}x", false)]
    [InlineData("\"a,{opaque}\"", false)]
    public void If_none_match_is_read_as_a_list_of_tags_compared_weakly(string header, bool matches)
    {
        // Two cases hold the tag's text inside something longer and must not match, so a plain
        // substring search would fail here.
        var value = header.Replace("{tag}", Tag, StringComparison.Ordinal).Replace("{opaque}", Tag[2..], StringComparison.Ordinal);
        Assert.Equal(matches, ListVersion.Matches(new StringValues(value), Tag));
    }

    [Fact]
    public void A_tag_in_a_second_header_line_matches()
    {
        // Two header lines arrive as two values, and both have to be searched.
        Assert.True(ListVersion.Matches(new StringValues(["\"baska\"", Tag]), Tag));
    }
}
