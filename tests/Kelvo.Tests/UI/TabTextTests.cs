/*
 * Checks the small markup that splits text into runs of one style and writes them back with the
 * generator's tags. Parse gives both the runs and their joined text, so a test can compare
 * structure and output. TabTextBuffer does the same work in one pass and is held to the parser's
 * result, text and colour spans alike.
 */
using Engine;
using Kelvo.UI;

namespace Kelvo.Tests.UI;

public sealed class TabTextTests
{
    private static readonly Color Default = new(0.2f, 0.4f, 0.6f, 1f);

    private static (List<StringInfo> Runs, string Joined) Parse(string text)
    {
        var runs = TabTextParser.FormatTab(text, Default);
        return (runs, UIListPool.GetString(runs));
    }

    [Fact]
    public void ABoldRunIsWrittenBackWithTheGeneratorsTags()
    {
        var (runs, joined) = Parse("ab<b>cd</b>ef");
        Assert.Equal(new[] { "ab", "cd", "ef" }, runs.Select(r => r.text));
        Assert.Equal(new[] { false, true, false }, runs.Select(r => r.isBold));
        Assert.Equal("ab<b>cd</b>ef", joined);
    }

    [Fact]
    public void AColourTagColoursItsRunAndTheCloseTagRestoresTheDefault()
    {
        var (runs, _) = Parse("<c=#FF0000>red</c> x");
        Assert.Equal(2, runs.Count);
        Assert.Equal(("red", Color.Red), (runs[0].text, runs[0].color));
        Assert.Equal((" x", Default), (runs[1].text, runs[1].color));
    }

    /// <summary>
    /// The markup's italic tag is "a", while the output uses "i". TabStringLength has to count the
    /// written tags too: 15 for this run.
    /// </summary>
    [Fact]
    public void ItalicInsideBoldNestsTheItalicTagsInside()
    {
        var (runs, joined) = Parse("<b><a>x</a></b>");
        Assert.Single(runs);
        Assert.True(runs[0].isBold && runs[0].isItalic);
        Assert.Equal("<b><i>x</i></b>", runs[0].GetTabString());
        Assert.Equal("<b><i>x</i></b>", joined);
        Assert.Equal(runs[0].GetTabString().Length, runs[0].TabStringLength);
    }

    /// <summary>
    /// Each input falls just outside the markup: an output-only tag, an unclosed bracket, an
    /// unknown name, a colour of five digits, and loose comparison signs. It must come back
    /// unchanged and unstyled.
    /// </summary>
    [Theory]
    [InlineData("<i>x</i>")]
    [InlineData("a<b")]
    [InlineData("a<x>b")]
    [InlineData("<c=#12345>q")]
    [InlineData("1 < 2 > 0")]
    public void WhatIsNotATagOfThisMarkupStaysText(string text)
    {
        var (runs, joined) = Parse(text);
        Assert.Equal(text, joined);
        Assert.All(runs, r => Assert.False(r.isBold || r.isItalic));
    }

    [Fact]
    public void AnUnparsableColourIsStillATagAndKeepsTheColour()
    {
        // Six characters after the hash are enough to make it a tag, so it vanishes from the text
        // even though G is no hexadecimal digit.
        var (runs, joined) = Parse("<c=#GGGGGG>x</c>");
        Assert.Equal("x", joined);
        Assert.Equal(Default, runs[0].color);
    }

    /// <summary>
    /// A line feed closes the current run, even an empty one, and adds a line-break run with empty
    /// text. The final line feed stays inside its run, as in "ef\n".
    /// </summary>
    [Fact]
    public void LineFeedsBecomeLineBreakRunsExceptInLastPosition()
    {
        var (runs, joined) = Parse("ab\n<b>cd</b>\n\nef\n");
        // After "</b>" nothing is collected, so the next line feed ends an empty run.
        Assert.Equal(new[] { "ab", "", "cd", "", "", "", "", "ef\n" }, runs.Select(r => r.text));
        Assert.Equal(new[] { false, true, false, false, true, false, true, false }, runs.Select(r => r.isNewLine));
        Assert.Equal("ab\n<b>cd</b>\n\nef\n", joined);
    }

    [Theory]
    [InlineData("ab<b>cd</b>ef")]
    [InlineData("<c=#FF0000>red</c> x<b><a>y</a></b>")]
    [InlineData("ab\n<b>cd</b>\n\nef\n")]
    [InlineData("1 < 2 > 0<c=#GGGGGG>x</c><")]
    [InlineData("<b>")]
    public void TheBufferWritesWhatTheRunsJoinWithEachRunsColourOverItsSpan(string text)
    {
        var (runs, joined) = Parse(text);
        var buffer = new TabTextBuffer();
        buffer.Write(text, Default);

        Assert.Equal(joined, buffer.ToString());
        int at = 0;
        Assert.Equal(runs.Count, buffer.Spans.Count);
        for (int i = 0; i < runs.Count; i++)
        {
            // A line-break run has empty text but writes one character. For "ab<b>cd</b>ef" the
            // spans start at 0, 2 and 11 with lengths 2, 9 and 2, because tags count towards the
            // length.
            int length = runs[i].isNewLine ? 1 : runs[i].TabStringLength;
            Assert.Equal(new TabTextBuffer.ColourSpan(at, length, Color32.FromColor(runs[i].color)), buffer.Spans[i]);
            at += length;
        }
        // When the given string already equals the content, that same instance is returned.
        Assert.Same(joined, buffer.ToString(joined));
    }

    [Fact]
    public void StringInfoDescribesItself()
    {
        // The second argument is italic and the third is bold, as the expected text shows.
        string text = new StringInfo("hi", true, false, Color.White).ToString();
        Assert.StartsWith("text:hi\nisItalic:True\nisBold:False\ntextColor:", text);
        Assert.EndsWith("isNewLine:False", text);
    }
}
