/*
 * Pins down how CSV text becomes a list of rows, each a dictionary from header name to a typed
 * value. The first line supplies the keys, and every later value is tried as an int, then as a
 * float, and otherwise kept as text. Most tests parse a short string directly; the last one goes
 * through a file.
 */
using Keyfall.Core;

namespace Keyfall.Tests.Core;

public class CSVParserTests
{
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    public void Integers_become_int(string field, int expected)
    {
        var rows = CSVParser.Parse("a,b\nx," + field);
        Assert.Equal(expected, Assert.IsType<int>(rows[0]["b"]));
    }

    /// <summary>
    /// 3000000000 has no fraction but exceeds the int range, so it falls through to float instead
    /// of failing.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("2.25", 2.25f)]
    [InlineData("3000000000", 3e9f)]
    public void Non_integers_that_parse_become_float(string field, float expected)
    {
        var rows = CSVParser.Parse("a,b\nx," + field);
        Assert.Equal(expected, Assert.IsType<float>(rows[0]["b"]));
    }

    [Fact]
    public void Other_fields_stay_text_and_quoted_commas_stay_in_one_field()
    {
        var rows = CSVParser.Parse("id,name,note\n1,abc,\"one, two\"");
        var row = Assert.Single(rows);
        Assert.Equal(1, row["id"]);
        Assert.Equal("abc", row["name"]);
        Assert.Equal("one, two", row["note"]);
    }

    /// <summary>
    /// The quotes go before the type is chosen, so "7" becomes the int 7. The second field holds
    /// three backslashes once C# has read the literal, and all of them are removed.
    /// </summary>
    [Fact]
    public void Quotes_around_a_field_and_backslashes_are_removed()
    {
        var rows = CSVParser.Parse("a,b\n\"7\",\"c:\\\\x\\y\"");
        Assert.Equal(7, rows[0]["a"]);
        Assert.Equal("c:xy", rows[0]["b"]);
    }

    /// <summary>
    /// The text ends with a break, which must not add a third row.
    /// </summary>
    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n\r")]
    [InlineData("\n")]
    [InlineData("\r")]
    public void Every_line_break_form_separates_rows(string nl)
    {
        var rows = CSVParser.Parse($"day,coin{nl}1,100{nl}2,200{nl}");
        Assert.Equal(2, rows.Count);
        Assert.Equal(200, rows[1]["coin"]);
    }

    /// <summary>
    /// The line ",5" is skipped for its empty first field. "1,2,3,4" keeps two values for two
    /// headers, and "3" yields a row without the key b, so readers cannot count on every key being
    /// present.
    /// </summary>
    [Fact]
    public void Rows_with_an_empty_first_field_are_skipped_and_extra_fields_dropped()
    {
        var rows = CSVParser.Parse("a,b\n,5\n1,2,3,4\n3");
        Assert.Equal(2, rows.Count);
        Assert.Equal(new[] { "a", "b" }, rows[0].Keys);
        Assert.Equal(2, rows[0]["b"]);
        Assert.Equal(new[] { "a" }, rows[1].Keys);
    }

    [Theory]
    [InlineData("")]
    [InlineData("only,a,header")]
    public void One_line_or_less_gives_nothing(string text) => Assert.Empty(CSVParser.Parse(text));

    /// <summary>
    /// A missing file gives an empty list, not an exception.
    /// </summary>
    [Fact]
    public void Read_takes_a_file_and_a_missing_file_gives_nothing()
    {
        using var dir = new Keyfall.Tests.Engine.TempFolder();
        File.WriteAllText(dir.File("t.csv"), "k,v\nx,1\n");
        Assert.Equal(1, CSVParser.Read(dir.File("t.csv"))[0]["v"]);
        Assert.Empty(CSVParser.Read(dir.File("missing.csv")));
    }
}
