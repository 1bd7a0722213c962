using System.Text;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Platform;

/// <summary>
/// The last good copy "NAME.good" outlives whatever happens to the file itself: a file deleted by hand or
/// a link that gives no file brings the copy back; a pipe or a folder leaves both alone; and no write of a
/// run that started without the file, nor the same bytes written twice, pushes the older copy out.
/// </summary>
public sealed class GoodCopyTests
{
    /// <summary>What happens to the file between runs, and whether the copy can stand in for it.</summary>
    public static TheoryData<string, string, bool> Losses()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var file in new[] { "preferences", "save", "goals" })
        {
            data.Add(file, "missing", true);
            data.Add(file, "dangling link", true);
            data.Add(file, "link to a folder outside", true);
            data.Add(file, "pipe", false);
            data.Add(file, "folder", false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_lost_file_comes_back_from_its_copy_and_nothing_planted_costs_the_copy(string file, string loss, bool restored)
    {
        using var first = new EngineFixture();
        var name = file == "save" ? "save.sv" : "dailyGoals.sv";
        var path = file == "preferences" ? first.Engine.Store.FilePath! : first.Engine.Data.PathOf("//" + name);
        Write(first, file, name, "older");
        Write(first, file, name, "players"); // the copy is now "older"; say the file holds "players"
        var copy = File.ReadAllBytes(path + ".good");

        // The copy is the generation the player last had: the newest is lost with the file.
        File.Delete(path);
        var planted = new Planted(first.Root);
        if (loss != "missing")
        {
            planted.At(path, loss);
        }

        using var second = new EngineFixture(first.ConfigFolder, first.DataFolder);
        var got = Read(second, file, name);
        Assert.Equal(restored ? "older" : null, got);
        var fileName = Path.GetFileName(path);
        if (restored)
        {
            Assert.Single(second.Memory.Lines, l => l.Line.Contains(fileName + " could not be used", StringComparison.Ordinal) || l.Line.Contains("unusable preferences file", StringComparison.Ordinal));
            Assert.Contains(second.Memory.Lines, l => l.Line.Contains("restored from the last good copy " + fileName + ".good", StringComparison.Ordinal));
            using var third = new EngineFixture(first.ConfigFolder, first.DataFolder);
            Assert.Equal("older", Read(third, file, name)); // back on disk too
        }

        // The run plays on and writes (a new deal, a second later): the copy stays the player's.
        try
        {
            Write(second, file, name, restored ? "older, a move" : "new deal");
            if (!restored)
            {
                Write(second, file, name, "new deal, a move");
            }
        }
        catch (IOException)
        {
            // a file held at start is not written this run
        }

        var good = File.ReadAllBytes(path + ".good");
        Assert.Equal(restored ? "older" : Encoding.UTF8.GetString(copy), restored ? Content(good, file) : Encoding.UTF8.GetString(good));
        Assert.Null(planted.OutsideChanged());
    }

    [Fact]
    public void A_run_that_never_read_the_file_keeps_the_copy_from_before_it()
    {
        using var f = new EngineFixture();
        var path = f.Engine.Data.PathOf("//save.sv");
        Directory.CreateDirectory(f.DataFolder);
        File.WriteAllText(path + ".good", "the player's game");

        f.Engine.Data.WriteAllText("//save.sv", "a new deal");
        f.Engine.Data.WriteAllText("//save.sv", "a new deal, a move");
        f.Engine.Data.WriteAllText("//save.sv", "a new deal, two moves");
        Assert.Equal("the player's game", File.ReadAllText(path + ".good"));
    }

    [Fact]
    public void The_same_bytes_written_again_leave_the_older_copy()
    {
        using var f = new EngineFixture();
        var data = f.Engine.Data;
        var path = data.PathOf("//save.sv");
        data.WriteAllText("//save.sv", "yesterday's game");
        data.WriteAllText("//save.sv", "a new deal");
        data.WriteAllText("//save.sv", "a new deal"); // quit with nothing played
        Assert.Equal("yesterday's game", File.ReadAllText(path + ".good"));

        // A file read sound at start counts as its bytes too.
        using var second = new EngineFixture(f.ConfigFolder, f.DataFolder);
        Assert.Equal(PlayerFileState.Sound, second.Engine.Data.Read("//save.sv", Encoding.UTF8.GetString).State);
        second.Engine.Data.WriteAllText("//save.sv", "a new deal");
        Assert.Equal("yesterday's game", File.ReadAllText(path + ".good"));
        second.Engine.Data.WriteAllText("//save.sv", "a new deal, a move");
        Assert.Equal("a new deal", File.ReadAllText(path + ".good"));
    }

    private static void Write(EngineFixture f, string file, string name, string text)
    {
        if (file == "preferences")
        {
            f.Engine.Store.SetString("text", text);
            f.Engine.Store.Flush();
        }
        else
        {
            f.Engine.Data.WriteAllText("//" + name, text);
        }
    }

    private static string? Read(EngineFixture f, string file, string name)
    {
        if (file == "preferences")
        {
            var text = f.Engine.Store.GetString("text", string.Empty);
            return text.Length == 0 ? null : text;
        }

        var read = f.Engine.Data.Read("//" + name, Encoding.UTF8.GetString);
        return read.State == PlayerFileState.Sound ? read.Record : null;
    }

    /// <summary>The text a copy holds: for the preferences, the one value written.</summary>
    private static string Content(byte[] bytes, string file)
    {
        if (file != "preferences")
        {
            return Encoding.UTF8.GetString(bytes);
        }

        using var doc = System.Text.Json.JsonDocument.Parse(bytes);
        return doc.RootElement.GetProperty("text").GetProperty("string").GetString()!;
    }
}
