/*
 * Pins down which colour tags RichText.Parse accepts and how a label turns its text into coloured
 * runs. Show flattens runs into one string, so a single comparison covers their text, colours,
 * order and number. The parser is tested on its own first, then through labels whose colour or
 * rich text switch is changed.
 */
namespace Swirl.Engine.Tests;

public class UiRichTextTests
{
    // Runs written as "text@RRGGBBAA", joined by " + "; white is the label's own colour.
    static string Show(IEnumerable<TextRun> runs) => string.Join(" + ", runs.Select(r => r.text + "@" + ColorText.ToHexRGBA(r.color)));

    /// <summary>
    /// A closing tag pairs with the nearest open one, and a tag without a partner stays as text: in
    /// "&lt;color=red&gt;a&lt;color=blue&gt;b&lt;/color&gt;" the close belongs to blue, so red is
    /// literal. After an inner tag closes, the outer colour returns. Neighbouring runs of equal
    /// colour merge, and an empty run is dropped.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain@FFFFFFFF")]
    [InlineData("<color=#FF0000>3</color>/3", "3@FF0000FF + /3@FFFFFFFF")]
    [InlineData("<color=red>3</color>/3", "3@FF0000FF + /3@FFFFFFFF")]
    [InlineData("<COLOR=Red>x</Color>", "x@FF0000FF")]
    [InlineData("<color=\"blue\">x</color>", "x@0000FFFF")]
    [InlineData("<color=#00FF0080>half</color>", "half@00FF0080")]
    [InlineData("<color=#a0B0c0>mixed case hex</color>", "mixed case hex@A0B0C0FF")]
    [InlineData("a<color=red>b<color=#0000FF>c</color>d</color>e", "a@FFFFFFFF + b@FF0000FF + c@0000FFFF + d@FF0000FF + e@FFFFFFFF")]
    [InlineData("<color=red>a</color><color=red>b</color>", "ab@FF0000FF")]
    [InlineData("<color=red>unclosed", "<color=red>unclosed@FFFFFFFF")]
    [InlineData("<color=red>a<color=blue>b</color>", "<color=red>a@FFFFFFFF + b@0000FFFF")]
    [InlineData("a</color>b", "a</color>b@FFFFFFFF")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>@FFFFFFFF")]
    [InlineData("<color=# FF0000>x</color>", "<color=# FF0000>x</color>@FFFFFFFF")]
    [InlineData("<color=FF0000>x</color>", "<color=FF0000>x</color>@FFFFFFFF")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x</color>@FFFFFFFF")]
    [InlineData("<color=>x</color>", "<color=>x</color>@FFFFFFFF")]
    [InlineData("<b>bold</b>", "<b>bold</b>@FFFFFFFF")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0@FFFFFFFF")]
    [InlineData("<<color=red>x</color>", "<@FFFFFFFF + x@FF0000FF")]
    [InlineData("<color=red", "<color=red@FFFFFFFF")]
    [InlineData("<color=red></color>", "")]
    [InlineData("", "")]
    public void ColourTagsSplitTextIntoRunsAndBadTagsStayLiteral(string text, string expected)
    {
        Assert.Equal(expected, Show(RichText.Parse(text, Color.white)));
    }

    [Fact]
    public void TaggedTextFadesWithTheLabel()
    {
        using var ui = new UiWorld();
        var label = Ui.CreateText("Free", ui.Canvas.transform, "<color=#FF000080>2</color>/3");
        Assert.Equal("2@FF000080 + /3@FFFFFFFF", Show(label.runs));

        // The runs have already been read once, so they must reflect the new colour afterwards.
        // The label's alpha multiplies the tag's own: 128 / 255 × 0.5 is about 0.251.
        label.color = new Color(1, 1, 1, 0.5f);

        Assert.Equal(128f / 255f * 0.5f, label.runs[0].color.a, 4);
        Assert.Equal(0.5f, label.runs[1].color.a, 4);
        Assert.Equal("2/3", label.plainText);
    }

    [Fact]
    public void LabelWithoutRichTextShowsTagsAsWritten()
    {
        using var ui = new UiWorld();
        var label = Ui.CreateText("Raw", ui.Canvas.transform, "<color=red>x</color>");
        // The switch is turned off after the text was set, and must still govern the runs read
        // next.
        label.supportRichText = false;
        Assert.Equal("<color=red>x</color>@FFFFFFFF", Show(label.runs));
    }
}
