/*
 * Checks how a text lookup falls back: the wanted language, then English, then the key itself.
 * Each row writes a small JSON table into a temporary content folder, reads it through a
 * ContentRoot and compares one lookup.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class LocalizationTableTests
{
    /// <summary>
    /// The "ko" row shows that a translation wins over English when the entry has one.
    /// </summary>
    [Theory]
    [InlineData("exit_program", "ko", "한 번 더 누르면 종료됩니다.")]
    [InlineData("exit_program", "es", "Press again to exit.")]   // no Spanish text: English
    [InlineData("exit_program", "EN", "Press again to exit.")]
    [InlineData("only_korean", "pt", "only_korean")]            // no English either: the key
    [InlineData("unknown_key", "en", "unknown_key")]
    public void Texts_fall_back_to_english_then_to_the_key(string key, string language, string expected)
    {
        using var content = new TestContent().File(LocalizationTable.FileName, """
            {"exit_program": {"en": "Press again to exit.", "ko": "한 번 더 누르면 종료됩니다."},
             "only_korean": {"ko": "한국어"}}
            """);
        var table = LocalizationTable.Read(new ContentRoot(content.Directory));
        Assert.Equal(expected, table.Get(key, language));
    }
}
