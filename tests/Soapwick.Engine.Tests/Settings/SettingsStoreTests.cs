/*
 * Exercises the settings store on a real file in a temporary folder. Most tests write or save a
 * file, open a new SettingsStore on the same path as a restart would, and read the values back.
 * The others prepare damaged, oversized or leftover files and check what is kept, dropped or moved
 * aside, and which error lines appear. Changes reach the disk through Save; the last test shows
 * that the engine's shutdown saves too.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a folder.
    /// </summary>
    readonly string dir = TempFolder.Create("settings");
    /// <summary>
    /// This property hides the framework's File class here, which is why the tests write
    /// System.IO.File in full.
    /// </summary>
    string File => Path.Combine(dir, "settings.json");

    public void Dispose() => TempFolder.Delete(dir);

    [Fact]
    public void Values_keep_their_type_and_survive_a_restart()
    {
        var s = new SettingsStore(File);
        s.SetInt("ql_topic_count", 3);
        s.SetFloat("volume", 0.25f);
        s.SetString("lang", "한국어");
        s.Save();

        // A second store on the same path has only the file to go by, so it shows what was really
        // saved.
        var again = new SettingsStore(File);
        Assert.Equal(3, again.GetInt("ql_topic_count"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("한국어", again.GetString("lang"));
        Assert.Equal(7, again.GetInt("volume", 7)); // a float is not an int
        Assert.Equal("x", again.GetString("missing", "x"));
        again.DeleteKey("lang");
        Assert.False(again.HasKey("lang"));
        again.DeleteAll();
        // The deletions are saved too, so the store opened next must not find the old key.
        again.Save();
        Assert.False(new SettingsStore(File).HasKey("ql_topic_count"));
    }

    [Theory]
    [InlineData("{\"torn\": ")]   // the temporary file was half written when the program died
    [InlineData("{\"policy_agree\": 0}")] // written whole, but the rename never happened
    public void A_save_interrupted_before_its_rename_leaves_the_earlier_settings(string leftover)
    {
        // The real file says 1 and the second leftover says 0, so reading 1 below proves that the
        // temporary file was not taken for the settings.
        var s = new SettingsStore(File);
        s.SetInt("policy_agree", 1);
        s.Save();
        System.IO.File.WriteAllText(File + ".tmp", leftover);

        var after = new SettingsStore(File);
        Assert.Equal(1, after.GetInt("policy_agree"));
        after.SetInt("other", 2);
        after.Save();
        // Neither the start nor the save may leave the temporary file behind.
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        Assert.Equal(2, new SettingsStore(File).GetInt("other"));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_and_the_settings_start_empty()
    {
        System.IO.File.WriteAllText(File, "\0\0garbage{");
        long since = Log.NextLineNumber;
        var s = new SettingsStore(File);
        Assert.False(s.HasKey("anything"));
        // The name ends in a varying suffix, so it is matched by pattern; exactly one such file
        // with the old content must exist.
        var aside = Directory.GetFiles(dir, "settings.json.unreadable-*");
        Assert.Equal("\0\0garbage{", System.IO.File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(Log.Since(since), l => l.Level == LogLevel.Error && l.Text.Contains("could not be read"));
        s.SetInt("k", 1);
        // The original path must be usable again after the move.
        s.Save();
        Assert.Equal(1, new SettingsStore(File).GetInt("k"));
    }

    /// <summary>
    /// The padding alone is KeptFile.MaxBytes characters of one byte each, so the JSON around it
    /// takes the file just past the limit.
    /// </summary>
    [Fact]
    public void A_valid_file_past_the_size_of_a_kept_file_is_moved_aside_with_a_line_saying_so()
    {
        // Valid JSON: read whole it held the start for seconds and was written back whole at every save.
        System.IO.File.WriteAllText(File, "{\"policy_agree\": 1, \"pad\": \"" + new string('x', (int)KeptFile.MaxBytes) + "\"}");
        long since = Log.NextLineNumber;
        var s = new SettingsStore(File);
        Assert.False(s.HasKey("policy_agree"));
        Assert.Single(Directory.GetFiles(dir, "settings.json.unreadable-*"));
        Assert.Contains(Log.Since(since), l => l.Level == LogLevel.Error && l.Text.Contains("more than the 16 MB a kept file may hold"));
    }

    /// <summary>
    /// 4294967296 is 2 to the power 32, which would become 0 if cut to 32 bits; the 23-digit number
    /// does not fit in 64 bits either. Both must be dropped, not wrapped.
    /// </summary>
    [Theory]
    [InlineData("4294967296", "beyond the range of an integer")]
    [InlineData("99999999999999999999999", "beyond the range of an integer")]
    [InlineData("[1]", "not a number or a text")]
    [InlineData("{\"a\": 1}", "not a number or a text")]
    public void A_value_out_of_range_or_of_another_kind_is_dropped_with_a_line_and_the_rest_is_kept(string value, string why)
    {
        // The value is inserted as raw JSON, so the file stays valid and only this one entry is at
        // fault.
        System.IO.File.WriteAllText(File, "{\"nIntroIndex\": " + value + ", \"policy_agree\": 1}");
        long since = Log.NextLineNumber;
        var s = new SettingsStore(File);
        Assert.Equal(1, s.GetInt("policy_agree"));
        Assert.False(s.HasKey("nIntroIndex"));
        var line = Assert.Single(Log.Since(since), l => l.Level == LogLevel.Error);
        Assert.Contains("\"nIntroIndex\"", line.Text);
        Assert.Contains(why, line.Text);
    }

    [Fact]
    public void A_value_read_as_another_type_gets_the_default_and_one_line_naming_it()
    {
        System.IO.File.WriteAllText(File, "{\"policy_agree\": \"yes\"}");
        long since = Log.NextLineNumber;
        var s = new SettingsStore(File);
        Assert.Equal(0, s.GetInt("policy_agree"));
        // Read twice on purpose: the error is logged once for the key, not once for each read.
        Assert.Equal(0, s.GetInt("policy_agree"));
        var line = Assert.Single(Log.Since(since), l => l.Level == LogLevel.Error);
        Assert.Contains("\"policy_agree\"", line.Text);
        s.SetInt("policy_agree", 1);
        Assert.Equal(1, s.GetInt("policy_agree"));
        // Still the one line from before: setting an integer replaces the text, so the read after
        // it logs nothing.
        Assert.Single(Log.Since(since), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_temporary_file_left_by_a_failed_save_is_removed_at_the_next_start()
    {
        System.IO.File.WriteAllText(File, "{\"policy_agree\": 1}");
        System.IO.File.WriteAllText(File + ".tmp", "{\"torn\": ");
        // Opening the store is enough to remove the leftover; no save is made here.
        var s = new SettingsStore(File);
        Assert.False(System.IO.File.Exists(File + ".tmp"));
        Assert.Equal(1, s.GetInt("policy_agree"));
    }

    [Fact]
    public void The_engine_saves_its_settings_when_it_shuts_down()
    {
        string data = TempFolder.Create("data");
        // Nothing calls Save: leaving the using statement shuts the engine down, and that must
        // write the value for the next boot on the same folder.
        using (Harness.Boot(dataDir: data)) StoredSettings.SetString("ql_first_login", "yes");
        using (Harness.Boot(dataDir: data)) Assert.Equal("yes", StoredSettings.GetString("ql_first_login"));
        TempFolder.Delete(data);
    }
}
