/*
 * Fixes the names under which content files, markers and kept parts are stored, since those names
 * are the record of what was downloaded. A content name is built from id, language and the
 * extension of the address; a marker name adds the version token, which is later read back out of
 * it. The tests call the naming functions directly, and only the one for kept parts touches the
 * disk, in a temporary folder it deletes itself.
 */
using Quillon.Util.Patcher;

namespace Soapwick.App.Tests.patcher;

public class QLDLCFileNameTests
{
    /// <summary>
    /// A query counts as part of the address, so "1.mp4?sig=a.b" gives ".b", and of a double
    /// extension only the last piece is taken.
    /// </summary>
    [Theory]
    [InlineData("http://cdn/1_EN.mp4", ".mp4")]
    [InlineData("http://cdn/v/song.webm", ".webm")]
    [InlineData("http://cdn/1.mp4?sig=a.b", ".b")]
    [InlineData("http://cdn/archive.tar.gz", ".gz")]
    public void The_extension_is_the_text_after_the_last_dot_of_the_whole_url(string url, string expected)
    {
        Assert.Equal(expected, QLDLCFileName.GetFileFormat(url));
    }

    [Fact]
    public void Content_and_marker_names_carry_id_language_and_version_token()
    {
        var info = new QLDLCInfo { nID = 3, contentsLanguage = "KO", checksum = "f00d", downloadURL = "http://cdn/3.mp4" };
        Assert.Equal("3_KO.mp4", QLDLCFileName.GetContentFileName(info));
        Assert.Equal("3_KO_f00d_.bin", QLDLCFileName.GetMarkerFileName(info.nID, info.contentsLanguage, info.checksum));
    }

    /// <summary>
    /// The marker passed in carries the token "server", but only its id and language decide the
    /// match. "11_EN_abc_.bin" must not match id 1, the earlier of two matching names wins, and no
    /// match gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1_EN.mp4", "1_EN_abc_.bin" }, 1, "EN", "abc")]
    [InlineData(new[] { "11_EN_abc_.bin" }, 1, "EN", "")]
    [InlineData(new[] { "11_EN_x_.bin", "1_EN_y_.bin" }, 1, "EN", "y")]
    [InlineData(new[] { "1_KO_abc_.bin" }, 1, "EN", "")]
    [InlineData(new[] { "1_EN_first_.bin", "1_EN_second_.bin" }, 1, "EN", "first")]
    [InlineData(new string[0], 2, "EN", "")]
    public void The_recorded_token_comes_from_the_first_marker_of_that_id_and_language(string[] names, int id, string lang, string expected)
    {
        var marker = QLDLCFileName.GetMarkerFileName(id, lang, "server");
        Assert.Equal(expected, QLDLCFileName.FindRecordedChecksum(names, marker));
    }

    [Theory]
    [InlineData("a/../../../../../tmp/rv")]
    [InlineData("..")]
    [InlineData("v\\..\\x")]
    [InlineData("v_2")]
    [InlineData("50%")]
    public void A_kept_part_stays_in_its_folder_whatever_the_token_and_is_kept_while_listed(string token)
    {
        var info = new QLDLCInfo { nID = 1, contentsLanguage = "EN", checksum = token, downloadURL = "http://cdn/1_EN.mp4" };
        var name = QLDLCFileName.GetPartialFileName(info);
        Assert.Equal(name, Path.GetFileName(name));
        Assert.DoesNotContain('/', name);
        Assert.DoesNotContain('\\', name);

        var folder = Soapwick.TestSupport.TempFolder.Create("soapwick-parts");
        try
        {
            var part = Path.Combine(folder, name);
            // GetFullPath resolves any "..", so an unchanged parent folder shows that the token
            // cannot lead out of it.
            Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(part)));
            File.WriteAllText(part, "half");
            File.WriteAllText(Path.Combine(folder, ".2_EN.mp4.old.part"), "stale");
            // Only item 1 is listed, so its part stays and the part of item 2 is stale.
            QLDLCFileName.DeleteLeftoverPartials(folder, [info]);
            Assert.True(File.Exists(part));
            Assert.False(File.Exists(Path.Combine(folder, ".2_EN.mp4.old.part")));
        }
        finally { Soapwick.TestSupport.TempFolder.Delete(folder); }
    }

    [Fact]
    public void A_token_holding_an_underscore_is_written_encoded_and_found_as_recorded()
    {
        var marker = QLDLCFileName.GetMarkerFileName(1, "EN", "v_2");
        Assert.Equal("1_EN_v%5F2_.bin", marker);
        Assert.True(QLDLCFileName.IsMarkerName(marker));
        // The token comes back as it stands in the name, "v%5F2", so it must be compared with the
        // encoded form and not with the raw "v_2".
        Assert.Equal(QLDLCFileName.EncodeToken("v_2"), QLDLCFileName.FindRecordedChecksum([marker, "1_EN.mp4"], marker));
        // A token that was a name piece already keeps the name earlier starts wrote.
        Assert.Equal("1_EN_c1.2-x_.bin", QLDLCFileName.GetMarkerFileName(1, "EN", "c1.2-x"));
    }
}
